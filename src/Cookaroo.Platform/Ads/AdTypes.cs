namespace Cookaroo.Platform;

/// <summary>The kinds of full-screen content the networks put on screen.</summary>
public enum AdKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner, ConsentForm }

/// <summary>Which facility a shown ad came from.</summary>
public enum AdSource { Primary, Fallback, Consent }

/// <summary>An adapter's state after the first network's initialisation.</summary>
public enum AdapterState { NotReady = 0, Ready = 1 }

public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

/// <summary>What initialisation reports: every adapter by class name, in the network's order.</summary>
public sealed class InitializationStatus
{
    private readonly List<KeyValuePair<string, AdapterStatus>> adapters;

    internal InitializationStatus(IEnumerable<KeyValuePair<string, AdapterStatus>> adapters) => this.adapters = [.. adapters];

    /// <summary>Adapter class name to status, enumerated in the network's order.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> AdapterStatusMap => adapters;
}

/// <summary>A request for an ad. Each load takes a fresh one.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = [];
}

/// <summary>Why something failed. Its text is the message.</summary>
public class AdError(int code, string message, string domain = "sandbox")
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public string Domain { get; } = domain;

    public override string ToString() => Message;

    internal const int InternalError = 0;
    internal const int InvalidRequest = 1;
    internal const int NetworkError = 2;
    internal const int NoFill = 3;
    internal const int AlreadyShown = 4;
    internal const int NotReady = 5;
    internal const int AnotherAdShowing = 6;
}

/// <summary>Why a load failed.</summary>
public sealed class LoadAdError(int code, string message) : AdError(code, message);

/// <summary>What an impression earned.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode);

/// <summary>What a rewarded ad grants when it has been watched.</summary>
public sealed record AdReward(double Amount, string Type);

/// <summary>Which ad source served an ad.</summary>
public sealed class ResponseInfo(string responseId, string adapterClassName)
{
    public string ResponseId { get; } = responseId;
    public string AdapterClassName { get; } = adapterClassName;

    public override string ToString() => $"{{ \"ResponseId\": \"{ResponseId}\", \"Adapter\": \"{AdapterClassName}\" }}";
}

/// <summary>A banner's size in density-independent points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static AdSize Banner { get; } = new(320, 50);
    /// <summary>The medium rectangle.</summary>
    public static AdSize MediumRectangle { get; } = new(300, 250);
}

/// <summary>Where a banner sits on the screen; the numbers are the ones the network expects.</summary>
public enum BannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }
