using System.Globalization;

namespace Cookaroo.Game;

/// <summary>Sends the ad code's analytics events. Safe from any thread.</summary>
public static class Admob_LogHelper
{
    private static readonly string[] Tiers = ["H", "M", "L"];

    /// <summary>Event groups of three tiers each: first member, kind, one action per group in member order.</summary>
    private static readonly (int First, string Kind, string[] Actions)[] Groups =
    [
        (2, "iAd", ["LoadRequest", "ShowCall", "WillDisplay", "Displayed", "NoInventery", "Closed", "Loaded"]),
        (23, "AB", ["LoadRequest", "ShowCall", "Loaded", "Displayed", "NoInventory"]),
        (38, "MB", ["LoadRequest", "ShowCall", "Loaded", "Displayed", "NoInventory"]),
        (53, "rAd", ["LoadRequest", "ShowCall", "WillDisplay", "Displayed", "NoInventery", "Closed", "Loaded"]),
        (77, "riAd", ["LoadRequest", "ShowCall", "NoInventery"]),
    ];

    private static readonly string?[] Names = BuildNames();

    /// <summary>Sends the analytics event of <paramref name="adEvent"/>; members without one send nothing.</summary>
    public static void LogSender(AdmobEvents adEvent)
    {
        if (AnalyticsName(adEvent) is { } name) LogGAEvent(name);
    }

    /// <summary>Writes "GR >> " + the text as a diagnostic line and sends the text as an analytics event.</summary>
    public static void LogGAEvent(string text)
    {
        Logging.Log("GR >> " + text);
        AdsRuntime.Host?.Services.Analytics.Record(text);
    }

    public static void MissionOrLevelStartedEventLog(string GameMode, int LevelNumber)
    {
        var n = LevelNumber.ToString(CultureInfo.InvariantCulture);
        Logging.Log("GR >> LevelStarted_" + GameMode + "_Level_" + n);
        AdsRuntime.Host?.Services.Analytics.Record("LevelStarted_" + GameMode + "_Level_" + n);
    }

    public static void MissionOrLevelFailEventLog(string GameMode, int LevelNumber)
    {
        var n = LevelNumber.ToString(CultureInfo.InvariantCulture);
        Logging.Log("GR >> LevelFail_" + GameMode + "_Level_Number_" + n);
        AdsRuntime.Host?.Services.Analytics.Record("LevelFail_" + GameMode + "_Level_" + n);
    }

    public static void MissionOrLevelCompletedEventLog(string GameMode, int LevelNumber)
    {
        var n = LevelNumber.ToString(CultureInfo.InvariantCulture);
        Logging.Log("GR >> LevelComplete_" + GameMode + "_Level_" + n);
        AdsRuntime.Host?.Services.Analytics.Record("LevelComplete_" + GameMode + "_Level_" + n);
    }

    /// <summary>The analytics name of a member, or null for the members that send nothing (the reward members, unknown values).</summary>
    internal static string? AnalyticsName(AdmobEvents adEvent)
    {
        var v = (int)adEvent;
        return v >= 0 && v < Names.Length ? Names[v] : null;
    }

    private static string?[] BuildNames()
    {
        var names = new string?[95];
        names[(int)AdmobEvents.Initializing] = "AdmobInitializing";
        names[(int)AdmobEvents.Initialized] = "AdmobInitialized";
        foreach (var (first, kind, actions) in Groups)
        {
            for (var i = 0; i < actions.Length * 3; i++) names[first + i] = Name(kind, actions[i / 3], Tiers[i % 3]);
        }
        // 74-76 (the rewarded video's reward) send nothing. 86-94 run tier by tier: displayed, closed, reward (nothing).
        for (var tier = 0; tier < 3; tier++)
        {
            names[86 + tier * 3] = Name("riAd", "Displayed", Tiers[tier]);
            names[87 + tier * 3] = Name("riAd", "Closed", Tiers[tier]);
        }
        return names;
    }

    private static string Name(string kind, string action, string tier) => "Admob_" + kind + "_" + action + "_" + tier + "_Ecpm";
}
