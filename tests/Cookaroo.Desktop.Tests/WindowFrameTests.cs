using Cookaroo.Platform;
using static Cookaroo.Desktop.Tests.TestScenes;

namespace Cookaroo.Desktop.Tests;

/// <summary>The window's steady frames (the host's step and the drawing) allocate nothing once the art has arrived.</summary>
[Collection("window")]
public sealed class WindowFrameTests(WindowFixture window)
{
    [SkippableTheory]
    [InlineData("Drawing")]   // sprites turned, flipped, tinted; decoded pixels
    [InlineData("Widgets")]   // panels, fills, buttons, labels, clipping
    [InlineData("Edges")]
    [InlineData("Zoomed")]   // a map zoomed past a whole raster, drawn from its sharp clip
    public void Steady_frames_in_the_window_allocate_nothing(string scene)
    {
        var host = Fixture(scene);
        var (frames, steady, bytes) = window.Run(w =>
        {
            w.Attach(host);
            for (var i = 0; i < 300 && (i < 5 || w.Art.Pending > 0); i++) WindowSteps.Frame(w, host);
            for (var i = 0; i < 10; i++) WindowSteps.Frame(w, host);
            var meter = new FrameMeter(host, static () => 0, 1);
            w.Meter = meter;
            try
            {
                for (var i = 0; i < 120; i++)
                {
                    host.MakeCurrent();
                    w.PollInput();
                    meter.BeginFrame();
                    host.Step(1f / 60f);
                    w.Draw();
                }
            }
            finally
            {
                w.Meter = null;
            }
            var visit = meter.Visits[^1];
            var steadyBytes = visit.FrameBytes.Where((_, i) => visit.FrameSteady[i]).ToList();
            return (visit.Frames, steadyBytes.Count, steadyBytes.Max());
        });

        Assert.Equal(120, frames);
        Assert.True(steady >= 100, $"{scene}: only {steady} of 120 frames were steady");
        Assert.Equal(0, bytes);
    }
}
