namespace Cookaroo.Game;

/// <summary>Where a kind of ad stands. Loads refuse to start while their kind is <see cref="Loading"/>; the rest is informational.</summary>
public enum AdsLoadingStatus { NotLoaded = 0, Loading = 1, Loaded = 2, NoInventory = 3 }

/// <summary>The screen anchor of a banner; the numbers are those the ad network expects.</summary>
public enum BannerAnchor { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }
