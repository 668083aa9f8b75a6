using System.Collections.Concurrent;
using Cookaroo.Platform;

namespace Cookaroo.Desktop.Tests;

/// <summary>
/// One window for every window test: raylib has one window per process and wants all its calls on the
/// thread that opened it, so the window lives on a thread of its own and tests hand it work with <see cref="Run{T}"/>.
/// Without a display there is no window and the tests skip.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread? thread;
    private DesktopWindow? window;
    private Exception? openError;

    public WindowFixture()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "cookaroo-desktop-tests-" + Guid.NewGuid().ToString("N"));
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");
        if (!DesktopWindow.DisplayAvailable) return;
        using var opened = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try
            {
                window = new DesktopWindow(new DesktopOptions
                {
                    ContentDirectory = ContentDirectory,
                    FixedStep = 1f / 60f,
                    Audio = false,
                    Title = "Cookaroo window tests",
                }, new DataDirectory(DataDirectory));
            }
            catch (Exception e)
            {
                openError = e;
            }
            opened.Set();
            foreach (var job in work.GetConsumingEnumerable()) job();
            window?.Dispose();
        })
        { IsBackground = true, Name = "window" };
        thread.Start();
        opened.Wait();
    }

    public string DataDirectory { get; }
    public string ContentDirectory { get; }

    /// <summary>Why there is no window, or null when there is one.</summary>
    public string? Unavailable => !DesktopWindow.DisplayAvailable ? "no display (DISPLAY is not set)" : openError?.Message;

    /// <summary>Runs <paramref name="job"/> on the window's thread and returns its result (or rethrows its exception).</summary>
    public T Run<T>(Func<DesktopWindow, T> job)
    {
        Skip.If(Unavailable is not null, $"window tests need a display: {Unavailable}");
        T result = default!;
        Exception? failure = null;
        using var finished = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = job(window!); }
            catch (Exception e) { failure = e; }
            finally { finished.Set(); }
        });
        finished.Wait();
        if (failure is not null) throw new AggregateException("on the window thread", failure);
        return result;
    }

    public void Run(Action<DesktopWindow> job) => Run<object?>(w => { job(w); return null; });

    /// <summary>Attaches <paramref name="host"/>, runs <paramref name="frames"/> frames of 1/60 s, and returns a picture of the last one.</summary>
    public Picture Frames(GameHost host, int frames = 2, int? width = null, int? height = null) => Run(w =>
    {
        w.Attach(host);
        if (width is { } ww && height is { } hh) w.SetSize(ww, hh);
        var file = Path.Combine(DataDirectory, $"frame-{Guid.NewGuid():N}.png");
        for (var i = 0; i < frames - 1; i++) WindowSteps.Frame(w, host);
        host.MakeCurrent();
        w.PollInput();
        host.Step(1f / 60f);
        w.Draw(file);
        return Picture.Load(file, w.Area);
    });

    public void Dispose()
    {
        work.CompleteAdding();
        thread?.Join(TimeSpan.FromSeconds(10));
        // COOKAROO_KEEP_TEST_PICTURES=1 keeps the screenshots to look at.
        if (Environment.GetEnvironmentVariable("COOKAROO_KEEP_TEST_PICTURES") == "1")
        {
            Console.Error.WriteLine($"window test pictures kept in {DataDirectory}");
            return;
        }
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Frames and clicks driven by hand on the window's thread, the way the window loop runs them.</summary>
internal static class WindowSteps
{
    /// <summary>One frame of 1/60 s; <paramref name="button"/> holds the left button down or up (null: as the mouse says).</summary>
    public static void Frame(DesktopWindow w, GameHost host, bool? button = null)
    {
        w.ButtonOverride = button;
        host.MakeCurrent();
        w.PollInput();
        host.Step(1f / 60f);
        w.Draw();
        w.ButtonOverride = null;
    }

    /// <summary>Moves the mouse to a window pixel, then presses and releases there over two frames.</summary>
    public static void Click(DesktopWindow w, GameHost host, System.Numerics.Vector2 at, Action? afterFrame = null)
    {
        Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
        Frame(w, host, true);
        afterFrame?.Invoke();
        // A motion the X server still had queued (the real pointer, moved by an earlier test) may have come in
        // with the frame's events: the finger lifts where it went down.
        Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
        Frame(w, host, false);
        afterFrame?.Invoke();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
