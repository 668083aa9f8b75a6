namespace Cookaroo.Game;

/// <summary>The ad code's diagnostic lines. Safe from any thread.</summary>
public static class Logging
{
    /// <summary>A debug line, written only while <see cref="AdmobAdsManager.Logs"/> is false.</summary>
    public static void Log(string message)
    {
        if (AdmobAdsManager.Logs) return;
        AdsRuntime.Host?.Log.Debug(message);
    }

    /// <summary>A debug line written whatever <see cref="AdmobAdsManager.Logs"/> holds.</summary>
    internal static void Always(string message) => AdsRuntime.Host?.Log.Debug(message);

    /// <summary>An error-log line, written whatever <see cref="AdmobAdsManager.Logs"/> holds.</summary>
    internal static void Error(string message) => AdsRuntime.Host?.Log.Error(message);
}
