using System.Globalization;
using System.Text.Json;

namespace Cookaroo;

/// <summary>
/// Runs, once, on a pool thread, framework code that the services use for the first time in the first frames: the
/// address parser (links, HTTP) and the JSON writer with its encoder and the event time's format (analytics). Their
/// first use costs milliseconds of compiling and set-up on the thread that gets there first; done here, alongside the
/// scene's first load, the main thread finds them ready (docs/benchmarks.md, start-up). Nothing of the game is touched.
/// </summary>
internal static class WarmUp
{
    private static int started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);
    }

    private static void Run()
    {
        _ = Uri.TryCreate("https://warm.example/path?query=1", UriKind.Absolute, out _);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", "warm-up");
            w.WriteString("time", DateTime.UnixEpoch.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("frame", 1L);
            w.WriteEndObject();
        }
    }
}
