using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>
/// One field override: "Scene/Object/Path#ComponentType.member" (the member may go into nested records:
/// "AdsManager#AdsManager.TestIds.Interstitial") and the JSON value that replaces the scene file's value.
/// </summary>
internal sealed record FieldOverride(string Key, string Scene, string ObjectPath, string Target, DataNode Value)
{
    public const string Form = "\"SceneName/Object/Path#ComponentType.field\"";

    /// <summary>Parses the overrides a settings file supplies; a malformed key throws with every bad key listed.</summary>
    public static IReadOnlyList<FieldOverride> ParseAll(IReadOnlyDictionary<string, JsonElement> overrides)
    {
        var list = new List<FieldOverride>();
        var bad = new List<string>();
        foreach (var (key, value) in overrides.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var slash = key.IndexOf('/', StringComparison.Ordinal);
            var hash = key.IndexOf('#', StringComparison.Ordinal);
            var dot = hash < 0 ? -1 : key.IndexOf('.', hash);
            if (slash <= 0 || hash <= slash + 1 || dot <= hash + 1 || dot == key.Length - 1 ||
                key.AsSpan(slash + 1, hash - slash - 1).Contains("//", StringComparison.Ordinal) || key[hash - 1] == '/')
            {
                bad.Add(key);
                continue;
            }
            list.Add(new FieldOverride(key, key[..slash], key[(slash + 1)..hash], key[(hash + 1)..], DataNode.FromElement(value)));
        }
        if (bad.Count > 0)
        {
            throw new SceneDataException(
                $"Field overrides must be written {Form}; these are not: {string.Join(", ", bad.Select(b => "'" + b + "'"))}");
        }
        return list;
    }
}
