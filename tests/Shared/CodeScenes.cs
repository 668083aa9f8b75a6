/*
 * Serves scenes to a host from build delegates kept by exact, case-sensitive name, and lists
 * separately the names that belong to the build order.
 */
using Cookaroo.Platform;

namespace Cookaroo.Testing;

/// <summary>Scenes made by code, with a build order.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> order = [];

    public CodeScenes Add(string name, Action<Scene> build, bool inBuild = true)
    {
        // Adding a name again replaces its delegate.
        builders[name] = build;
        if (inBuild) order.Add(name);
        return this;
    }

    public IReadOnlyList<string> BuildOrder => order;

    public bool Exists(string nameOrPath) => builders.ContainsKey(nameOrPath);

    /// <summary>
    /// An unknown name throws KeyNotFoundException, so check Exists first.
    /// </summary>
    public void Build(string nameOrPath, Scene scene) => builders[nameOrPath](scene);
}
