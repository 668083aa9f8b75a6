namespace Cookaroo.Game;

/// <summary>Editor-set fields the shell screens cannot work without: a missing one is a scene-data error that names the field.</summary>
internal static class Required
{
    public static T Field<T>(T? value, string owner, string field) where T : class =>
        value ?? throw new InvalidOperationException($"Scene data error: {owner}.{field} is not set.");
}
