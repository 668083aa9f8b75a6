namespace Cookaroo.Game;

/// <summary>The promo descriptor as read: the maker's other apps for this platform, under a version number.</summary>
public sealed class CrossPromoDescriptor
{
    /// <summary>The "Version" value; a download replaces the cache only when it is strictly greater.</summary>
    public int Version;

    /// <summary>Entries in the platform list as read, the running app's own entry included.</summary>
    public int AppsCount;

    /// <summary>The entries in list order without the running app; an item's position is its icon index.</summary>
    public List<AppItem> Items = [];
}

/// <summary>One promoted app. A key missing from the descriptor reads as null.</summary>
public sealed class AppItem
{
    public string? AppTitle;
    public string? IconUrl;
    /// <summary>The app's store package id.</summary>
    public string? Id;
}
