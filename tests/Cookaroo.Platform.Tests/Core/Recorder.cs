/*
 * Gives the tests a behaviour whose hooks leave a readable trail, and short ways to make and step
 * a host. A test hands one journal to several recorders, tells them apart by label, and compares
 * the lines after stepping.
 */
using Cookaroo.Platform;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Core;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "r";
    public Action<Recorder>? OnStepAction { get; set; }
    public Action<Recorder>? OnStartAction { get; set; }
    public Action<Recorder>? OnCreateAction { get; set; }

    /// <summary>
    /// An entry reads like "r.step@3". With no host the frame part stays empty, as in "r.created@".
    /// </summary>
    private void Note(string what) => Journal.Add($"{Label}.{what}@{Host?.Time.Frame}");

    protected internal override void OnCreated() { Note("created"); OnCreateAction?.Invoke(this); }
    protected internal override void OnEnabled() => Note("enabled");
    /// <summary>
    /// The note comes before the action, so whatever the action sets off is journaled after the
    /// hook itself.
    /// </summary>
    protected internal override void OnStarted() { Note("started"); OnStartAction?.Invoke(this); }
    protected internal override void OnStep() { Note("step"); OnStepAction?.Invoke(this); }
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");

    public void Ping() => Note("ping");
    public void PingWith(int n) => Note($"ping{n}");
}

internal static class TestHost
{
    public const float Frame = Cookaroo.Testing.Stepping.Frame;

    public static (GameHost Host, MemoryLogSink Log) Make(CodeScenes? scenes = null)
    {
        // The fixed seed makes runs repeatable.
        var host = new GameHost(new HostOptions { Scenes = scenes, Seed = 1 });
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        return (host, log);
    }

    public static void Frames(this GameHost host, int n, float seconds = Frame)
    {
        for (var i = 0; i < n; i++) host.Step(seconds);
    }
}
