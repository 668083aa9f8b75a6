namespace Cookaroo.Platform;

/// <summary>
/// Lets scene data set a member that is not public (or has no public setter): the editor-set fields of
/// game behaviours that the behaviour keeps private.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class SceneFieldAttribute : Attribute;
