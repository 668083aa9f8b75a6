namespace Cookaroo.Platform;

/// <summary>Who the running app is in the store, and the maker's pages: all from the settings.</summary>
public sealed class AppIdentity
{
    public const string DetailsPath = "/store/apps/details?id=";

    public AppIdentity(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        PackageId = settings.PackageId;
        StoreAddress = settings.StoreAddress.TrimEnd('/');
        RatePackageId = settings.RatePackageId ?? settings.PackageId;
        DeveloperPageUrl = settings.DeveloperPage;
        SocialPageUrl = settings.SocialPage;
    }

    /// <summary>The running app's package id.</summary>
    public string PackageId { get; }
    /// <summary>The store's address without a trailing slash.</summary>
    public string StoreAddress { get; }
    /// <summary>The fixed app that the simpler menus' Rate buttons open (the running app unless set).</summary>
    public string RatePackageId { get; }
    public string DeveloperPageUrl { get; }
    public string SocialPageUrl { get; }

    /// <summary>The running app's store page.</summary>
    public string StorePageUrl => StorePageUrlFor(PackageId);

    /// <summary>The store page of the fixed app that Rate buttons open.</summary>
    public string RatePageUrl => StorePageUrlFor(RatePackageId);

    /// <summary>The store page of any app. The id is escaped, which leaves an ordinary package id unchanged.</summary>
    public string StorePageUrlFor(string packageId)
    {
        ArgumentNullException.ThrowIfNull(packageId);
        return StoreAddress + DetailsPath + Uri.EscapeDataString(packageId);
    }
}
