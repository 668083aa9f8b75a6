using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Scene objects the game finds by name at the moment of use. A missing one is a scene-data error: the
/// look-up throws with the name, the host logs it with the calling behaviour's path, and the frame goes on.
/// </summary>
public static class Named
{
    /// <summary>The active object with this name (or path).</summary>
    public static SceneObject Object(GameHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Scenes.Find(name) ?? throw new InvalidOperationException($"Scene data error: there is no active object named '{name}'.");
    }

    /// <summary>The component of type T on the active object with this name.</summary>
    public static T Get<T>(GameHost host, string name) where T : class
    {
        var obj = Object(host, name);
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"Scene data error: '{obj.Path}' has no {typeof(T).Name}.");
    }

    /// <summary>The component of type T on an object the behaviour was handed or found.</summary>
    public static T Get<T>(SceneObject obj) where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? throw Error(obj, $"it has no {typeof(T).Name}");
    }

    /// <summary>A scene-data problem of an object, for helpers that work on objects rather than for one behaviour.</summary>
    public static InvalidOperationException Error(SceneObject obj, string what)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return new InvalidOperationException($"Scene data error: '{obj.Path}': {what}.");
    }

    /// <summary>The component of type T on an object the scene data handed over.</summary>
    public static T Get<T>(SceneObject? obj, string field) where T : class
    {
        if (obj is null) throw new InvalidOperationException($"Scene data error: '{field}' is not set.");
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"Scene data error: '{obj.Path}' ({field}) has no {typeof(T).Name}.");
    }

    /// <summary>
    /// The same for a field named in two parts (an object's name and what it is to the caller, "Apple's first
    /// child"): the name is put together only when the look-up fails, so a handler that runs at every arrival
    /// builds no text.
    /// </summary>
    public static T Get<T>(SceneObject? obj, string fieldHead, string fieldTail) where T : class =>
        obj?.GetComponent<T>() ?? Get<T>(obj, fieldHead + fieldTail);

    /// <summary>The same for an element of an array field, named "field[index]" only when the look-up fails.</summary>
    public static T Get<T>(SceneObject? obj, string field, int index) where T : class =>
        obj?.GetComponent<T>() ?? Get<T>(obj, Indexed(field, index));

    /// <summary>
    /// An element of a scene-set array the behaviour cannot work without: a missing one is a scene-data error
    /// naming the element ("Point[2] is not set"), whose text is made only then.
    /// </summary>
    public static T Element<T>(T?[] array, int index, Component owner, string field) where T : class
    {
        ArgumentNullException.ThrowIfNull(array);
        return array[index] ?? throw Error(owner, Indexed(field, index) + " is not set");
    }

    private static string Indexed(string field, int index) => $"{field}[{index}]";

    /// <summary>
    /// A scene-set field the behaviour cannot work without: a missing one is a scene-data error naming the
    /// behaviour, its object and the field ("Scene data error: Shopping2 on 'BG': troly is not set.").
    /// </summary>
    public static T Field<T>(T? value, Component owner, string field) where T : class =>
        value ?? throw Error(owner, $"{field} is not set");

    /// <summary>Any other scene-data problem a behaviour finds in its own set-up, in the same form as <see cref="Field"/>.</summary>
    public static InvalidOperationException Error(Component owner, string what)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return new InvalidOperationException($"Scene data error: {owner.GetType().Name} on '{owner.Object?.Path ?? "(detached)"}': {what}.");
    }

    /// <summary>Plays the audio source of the named object from its start.</summary>
    public static void PlaySound(GameHost host, string name) => Get<AudioSource>(host, name).Play();

    /// <summary>Plays the particle system of the named object.</summary>
    public static void PlayParticles(GameHost host, string name) => Get<ParticleSystem>(host, name).Play();
}

/// <summary>
/// Guide arrows are sprites that stay active; they are shown and hidden through their colour alone
/// (white, alpha 1 or 0), so their bobbing tweens keep running while they are hidden.
/// </summary>
public static class GuideArrow
{
    public static void Show(GameHost host, string name) => Named.Get<SpriteRenderer>(host, name).Color = Color.White;

    public static void Hide(GameHost host, string name) => Named.Get<SpriteRenderer>(host, name).Color = Color.Hidden;

    public static bool IsShown(GameHost host, string name) => Named.Get<SpriteRenderer>(host, name).Color.A > 0;
}
