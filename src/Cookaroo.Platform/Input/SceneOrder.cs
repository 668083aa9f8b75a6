namespace Cookaroo.Platform;

/// <summary>
/// Scene order without building lists: the loaded scene before the objects kept across loads, then roots in
/// order, parents before children, siblings in order (the order the scene is drawn and searched in).
/// </summary>
internal static class SceneOrder
{
    /// <summary>Negative when <paramref name="a"/> comes first.</summary>
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        var ta = a.Transform;
        var tb = b.Transform;
        var da = Depth(ta);
        var db = Depth(tb);
        while (da > db) { ta = ta.Parent!; da--; }
        while (db > da) { tb = tb.Parent!; db--; }
        // One is an ancestor of the other: the ancestor comes first.
        if (ta == tb) return Depth(a.Transform) < Depth(b.Transform) ? -1 : 1;
        while (ta.Parent != tb.Parent)
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }
        if (ta.Parent is not null) return ta.SiblingIndex.CompareTo(tb.SiblingIndex);
        var sa = SceneRank(ta.Object);
        var sb = SceneRank(tb.Object);
        if (sa != sb) return sa.CompareTo(sb);
        return ta.SiblingIndex.CompareTo(tb.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static int SceneRank(SceneObject root)
    {
        if (root.Scene is not { } scene) return 3;
        if (scene.IsPersistent) return 2;
        return scene.Host.Scenes.Active == scene ? 0 : 1;
    }
}
