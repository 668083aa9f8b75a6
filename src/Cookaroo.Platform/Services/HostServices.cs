namespace Cookaroo.Platform;

/// <summary>The platform services a game uses besides the scene: preferences, files, links, HTTP...</summary>
public sealed class HostServices
{
    public static HostServices InMemory(Log log) { _ = log; return new HostServices(); }
}
