using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cookaroo.Desktop;
using Cookaroo.Platform;
using Raylib_cs;
using PColor = Cookaroo.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Bench.Desktop;

/// <summary>
/// The window host's benchmarks:
///   sprites   the same frame of N textured 64 px sprites drawn by a bare raylib loop and by our host, in one window,
///             both from a texture of the size our host picks
///   raster    what rasterizing each SVG of content/art costs (parse and draw, then draw at a second size)
///   map       the level map zoomed in (Shopping) at 1280 x 853 and 1920 x 1080: its steady frame drawn from the whole
///             raster and from the sharp clip, the frame that uploads the clip, the clip's rasterizing, and screenshots
///   start     the game itself from process start to its first frame and to all its art on screen, from an empty
///             data folder and then with the art cache it left (the Release build, and the native one when made)
///   memory    the game's resident memory in the window: an empty scene, then the whole game played by its
///             walkthroughs (about ten minutes), its peak and where the memory is at the end of each visit
///             (not in "all": run it by name)
/// Run: dotnet run -c Release --project bench/Cookaroo.Bench -- --desktop [sprites|raster|map|start|memory|all] [--content DIR]
/// (under xvfb-run -a -s "-screen 0 1920x1280x24" where there is no display).
/// </summary>
internal static class DesktopBench
{
    private const int Warmup = 40;
    private const int Measured = 240;
    private const int Rounds = 3;
    private static readonly int[] Counts = [100, 1000, 5000];
    private const string SpriteArt = "art/props/tomato.svg";

    public static int Run(string[] args)
    {
        var what = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
        var content = Option(args, "--content") ?? FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("content folder not found; pass --content DIR");
            return 2;
        }
        if (what is "raster" or "all") Raster(content);
        if (what is "sprites" or "all") Sprites(content);
        if (what is "map" or "all") Map(content, Option(args, "--shots"));
        if (what is "start" or "all") Start(content);
        if (what is "memory") Memory(content);
        return 0;
    }

    // ---- N sprites: bare raylib against our host -------------------------------------------------

    private static void Sprites(string content)
    {
        var data = TempDir();
        using var window = new DesktopWindow(new DesktopOptions { ContentDirectory = content, FixedStep = 1f / 60f, Audio = false, Title = "Cookaroo bench" }, new DataDirectory(data));
        // Both sides draw the same picture from a texture of the same size: the one our host picks for a 64 px sprite.
        var size = HostTextureSize(window);
        var raster = new SvgRasterizer().Rasterize(new ArtKey(SpriteArt, size, size), File.ReadAllText(Path.Combine(content, SpriteArt)));
        var texture = BuiltinTextures.Upload(raster.Buffer!, raster.Offset, size, size);
        Console.WriteLine($"renderer: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, {Environment.ProcessorCount} cores; both sides draw 64 px sprites from a {size} px texture");
        Console.WriteLine("sprites | bare raylib ms/frame | our host ms/frame | ratio | our bytes/frame, mean | our bytes/frame, max");
        foreach (var n in (int[])[0, .. Counts])
        {
            var spots = Spots(n);
            // Taking turns, three rounds each, so that a warming machine favours neither side.
            var bare = new double[Rounds];
            var ours = new double[Rounds];
            double mean = 0;
            long most = 0;
            for (var r = 0; r < Rounds; r++)
            {
                bare[r] = Bare(texture, size, spots);
                (ours[r], var m, var x) = Ours(window, spots);
                mean = Math.Max(mean, m);
                most = Math.Max(most, x);
            }
            var bm = Median(bare);
            var om = Median(ours);
            Console.WriteLine($"{n,7} | {bm,19:0.00} | {om,17:0.00} | {om / bm,5:0.00} | {mean,6:0} | {most,6}");
        }
        Raylib.UnloadTexture(texture);

        // A whole scene as the game draws it: the showcase (sprites, text, particles, UI), its steady frame.
        var showcase = new GameHost(new HostOptions { Scenes = new SceneLoader(ShowcaseContent(content)), Seed = 1 });
        if (showcase.Scenes.LoadNow("Showcase"))
        {
            window.Attach(showcase);
            for (var i = 0; i < 300 && (i < 5 || window.Art.Pending > 0); i++) Frame(window, showcase);
            for (var f = 0; f < Warmup; f++) Frame(window, showcase);
            var times = new double[Measured];
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < Measured; f++)
            {
                var start = Stopwatch.GetTimestamp();
                Frame(window, showcase);
                times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
            Console.WriteLine($"showcase scene: {Median(times):0.00} ms/frame (slowest {times.Max():0.00}), {bytes:0} bytes allocated/frame");
        }
        TryDelete(data);
    }

    /// <summary>Top-left corners of N 64 px sprites inside a 1280 x 853 window, the same for both loops.</summary>
    private static Vector2[] Spots(int n)
    {
        var random = new Random(42);
        var spots = new Vector2[n];
        for (var i = 0; i < n; i++) spots[i] = new Vector2(random.Next(0, 1280 - 64), random.Next(0, 853 - 64));
        return spots;
    }

    /// <summary>The texture size our host draws the bench's 64 px sprite from (asked of the host itself).</summary>
    private static int HostTextureSize(DesktopWindow window)
    {
        var host = new GameHost(new HostOptions { Scenes = new OneScene(scene => Fill(scene, Spots(1))) });
        host.Scenes.LoadNow("Bench");
        window.Attach(host);
        for (var i = 0; i < 300 && (i < 5 || window.Art.Pending > 0); i++) Frame(window, host);
        var sizes = window.Textures.SizesOf(SpriteArt);
        if (sizes.Count != 1 || sizes[0].Width != sizes[0].Height) throw new InvalidOperationException($"bench: the host drew {SpriteArt} from {sizes.Count} textures");
        return sizes[0].Width;
    }

    private static double Bare(Texture2D texture, int size, Vector2[] spots)
    {
        var src = new Rectangle(0, 0, size, size);
        var background = new RColor(140, 204, 242, 255);
        var times = new double[Measured];
        for (var f = 0; f < Warmup + Measured; f++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var p in spots) Raylib.DrawTexturePro(texture, src, new Rectangle(p.X, p.Y, 64, 64), Vector2.Zero, 0, RColor.White);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            if (f >= Warmup) times[f - Warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return Median(times);
    }

    private static (double Ms, double MeanBytes, long MaxBytes) Ours(DesktopWindow window, Vector2[] spots)
    {
        var host = new GameHost(new HostOptions { Scenes = new OneScene(scene => Fill(scene, spots)) });
        host.Scenes.LoadNow("Bench");
        window.Attach(host);
        // Let the art arrive before measuring.
        for (var i = 0; i < 300 && (i < 5 || window.Art.Pending > 0); i++) Frame(window, host);
        return Steady(window, host, $"{spots.Length} sprites");
    }

    /// <summary>
    /// Warm-up frames, then the median of the measured frames and their allocations on the main thread; a steady frame
    /// (nothing happened in the game, no picture asked for or arrived) that allocates fails the bench.
    /// </summary>
    private static (double Ms, double MeanBytes, long MaxBytes) Steady(DesktopWindow window, GameHost host, string what)
    {
        var times = new double[Measured];
        for (var f = 0; f < Warmup; f++) Frame(window, host);
        long total = 0, most = 0;
        for (var f = 0; f < Measured; f++)
        {
            var happenings = host.Happenings;
            var art = window.Textures.Activity;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Frame(window, host);
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            most = Math.Max(most, bytes);
            if (bytes > 0 && host.Happenings == happenings && window.Textures.Activity == art)
                throw new InvalidOperationException($"bench: a steady frame of {what} allocated {bytes} bytes");
        }
        return (Median(times), total / (double)Measured, most);
    }

    private static void Frame(DesktopWindow window, GameHost host)
    {
        window.PollInput();
        host.Step(1f / 60f);
        window.Draw();
    }

    private static void Fill(Scene scene, Vector2[] spots)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().Background = new PColor(140 / 255f, 204 / 255f, 242 / 255f);
        // 853 pixels show 10 units, so 64 px is 0.75 units; the sprite's centre is its top-left plus 32 px.
        const float ppu = 853f / 10f;
        var sprite = new Sprite(SpriteArt, 64 / ppu, 64 / ppu);
        for (var i = 0; i < spots.Length; i++)
        {
            var o = scene.CreateObject("S" + i.ToString(CultureInfo.InvariantCulture));
            o.Transform.LocalPosition = new Vector3((spots[i].X + 32 - 640) / ppu, (426.5f - spots[i].Y - 32) / ppu, 0);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
    }

    // ---- the zoomed level map ----------------------------------------------------------------------

    private const string MapArt = "art/shell/map-bg.svg";

    private static void Map(string content, string? shots)
    {
        var data = TempDir();
        try
        {
            using var window = new DesktopWindow(new DesktopOptions { ContentDirectory = content, FixedStep = 1f / 60f, Audio = false, Title = "Cookaroo bench" }, new DataDirectory(data));
            SceneLoader.RegisterAssembly(Cookaroo.Game.GameAssembly.Assembly);
            Console.WriteLine("window | drawn from | texture px | steady frame ms, median of 240 (three rounds' medians) | frame that uploads the clip ms");
            foreach (var (w, h) in new[] { (1280, 853), (1920, 1080) })
            {
                var host = new GameHost(new HostOptions { Scenes = new SceneLoader(content), Seed = 1 });
                if (!host.Scenes.LoadNow("Shopping")) throw new InvalidOperationException("bench: Shopping did not load");
                window.Attach(host);
                window.SetSize(w, h);
                // The map's camera zooms in over its first second, waits one and pans for two; then it stands still.
                var whole = new double[Rounds];
                var sharp = new double[Rounds];
                double upload = 0;
                (int, int) wholeSize = default, sharpSize = default;
                for (var r = 0; r < Rounds; r++)
                {
                    window.SharpClips = false;
                    for (var i = 0; i < 600 && (i < 300 || window.Art.Pending > 0); i++) Frame(window, host);
                    whole[r] = Steady(window, host, "the map").Ms;
                    wholeSize = window.Textures.SizesOf(MapArt).MaxBy(s => s.Width);
                    if (r == 0 && shots is not null) Shot(window, host, Path.Combine(shots, $"map-{w}x{h}-whole.png"));
                    window.SharpClips = true;
                    // The clip is asked for after ten still frames; the frame it arrives in uploads it.
                    for (var i = 0; i < 12; i++) Frame(window, host);
                    window.Art.WaitFinished(TimeSpan.FromSeconds(10));
                    var start = Stopwatch.GetTimestamp();
                    Frame(window, host);
                    var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (window.Textures.SharpOf(MapArt) is not { } clip) throw new InvalidOperationException("bench: no sharp clip of the map arrived");
                    if (r == 0) upload = ms;
                    else upload = Math.Max(upload, ms);
                    sharpSize = (clip.Width, clip.Height);
                    sharp[r] = Steady(window, host, "the map").Ms;
                    if (r == 0 && shots is not null) Shot(window, host, Path.Combine(shots, $"map-{w}x{h}-sharp.png"));
                    // Dropped, so that the next round asks for it again (its disk copy makes that a read).
                    window.Textures.DropSharpOf(MapArt);
                }
                Console.WriteLine($"{w}x{h} | whole | {wholeSize.Item1}x{wholeSize.Item2} | {Median(whole):0.00} ({string.Join(", ", whole.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}) |");
                Console.WriteLine($"{w}x{h} | clip | {sharpSize.Item1}x{sharpSize.Item2} | {Median(sharp):0.00} ({string.Join(", ", sharp.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}) | {upload:0.0} (the most of {Rounds})");
            }
            window.SetSize(1280, 853);
        }
        finally
        {
            TryDelete(data);
        }

        // What the rasterizer threads spend on a clip, against the whole raster at the cap.
        var svg = File.ReadAllText(Path.Combine(content, MapArt));
        using var r2 = new SvgRasterizer();
        r2.Rasterize(new ArtKey(MapArt, 64, 43), svg);
        var wholeMs = Best(() => r2.Rasterize(new ArtKey(MapArt, 2048, 1365), svg));
        var clip1280 = Best(() => r2.Rasterize(ArtKey.Clipped(MapArt, new ArtClip(4416, 2944, 861, 574, 1281, 854)), svg));
        var clip1920 = Best(() => r2.Rasterize(ArtKey.Clipped(MapArt, new ArtClip(5589, 3726, 1090, 726, 1621, 1081)), svg));
        Console.WriteLine($"rasterizing {MapArt} (parsed), best of 5: whole 2048x1365 {wholeMs:0.0} ms; clip 1281x854 of 4416x2944 {clip1280:0.0} ms; clip 1621x1081 of 5589x3726 {clip1920:0.0} ms");
    }

    private static double Best(Func<ArtRaster> make)
    {
        var best = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var raster = make();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!raster.Ok) throw new InvalidOperationException("bench: " + raster.Error);
        }
        return best;
    }

    private static void Shot(DesktopWindow window, GameHost host, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        window.PollInput();
        host.Step(1f / 60f);
        window.Draw(file);
        Console.WriteLine($"screenshot: {file}");
    }

    // ---- rasterizing -------------------------------------------------------------------------------

    private static void Raster(string content)
    {
        var files = Directory.GetFiles(Path.Combine(content, "art"), "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var first = Stopwatch.GetTimestamp();
        using (var warm = new SvgRasterizer()) warm.Rasterize(new ArtKey("warm-up", 8, 8), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><rect width=\"8\" height=\"8\"/></svg>");
        Console.WriteLine($"first use of Skia and the SVG reader in the process: {Stopwatch.GetElapsedTime(first).TotalMilliseconds:0} ms");
        Console.WriteLine("art | parse + draw at 256 px ms | draw again at 181 px ms");
        double sumFirst = 0, sumSecond = 0;
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var name = Path.GetRelativePath(content, file);
            double a = double.MaxValue, b = double.MaxValue;
            // Best of five: the machine's noise is not the art's cost.
            for (var k = 0; k < 5; k++)
            {
                using var r = new SvgRasterizer();
                var t0 = Stopwatch.GetTimestamp();
                r.Rasterize(new ArtKey(name, 256, 256), text);
                var t1 = Stopwatch.GetTimestamp();
                r.Rasterize(new ArtKey(name, 181, 181), text);
                var t2 = Stopwatch.GetTimestamp();
                a = Math.Min(a, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                b = Math.Min(b, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            }
            sumFirst += a;
            sumSecond += b;
            Console.WriteLine($"{name} | {a:0.00} | {b:0.00}");
        }
        Console.WriteLine($"mean of {files.Length} | {sumFirst / files.Length:0.00} | {sumSecond / files.Length:0.00}");
    }

    // ---- start-up ------------------------------------------------------------------------------------

    private static void Start(string content)
    {
        // The game itself, as a person starts it: the start scene with its ads, art and font, from an empty data
        // folder (no art cache), then twice more with the cache it left. Its report gives the figures.
        var builds = GameBuilds().ToList();
        if (builds.Count == 0)
        {
            Console.WriteLine("start: no Release build of the game (dotnet build -c Release src/Cookaroo) was found");
            return;
        }
        Console.WriteLine("build | art cache | first frame ms | all art on screen ms | start scene's load ms | start-up ms");
        foreach (var (label, program, prefix) in builds)
        {
            var data = TempDir();
            foreach (var cache in new[] { "cold", "warm", "warm" })
            {
                var report = Path.Combine(data, "report.json");
                var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in prefix) info.ArgumentList.Add(a);
                foreach (var a in new[] { "--frames", "90", "--mute", "--content", content, "--data-dir", data, "--report", report }) info.ArgumentList.Add(a);
                using (var child = Process.Start(info)!)
                {
                    child.StandardOutput.ReadToEnd();
                    child.StandardError.ReadToEnd();
                    child.WaitForExit();
                }
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(report));
                var perf = doc.RootElement.GetProperty("performance");
                var first = perf.GetProperty("scenes")[0];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label} | {cache} | {Ms(perf, "firstFrameSeconds")} | {Ms(perf, "allArtSeconds")} | {first.GetProperty("firstLoadMs").GetDouble():0} | {perf.GetProperty("startSeconds").GetDouble() * 1000:0}"));
            }
            TryDelete(data);
        }
    }

    // ---- memory: an empty scene against the whole game --------------------------------------------

    private static void Memory(string content)
    {
        var build = GameBuilds().FirstOrDefault();
        if (build.Program is null)
        {
            Console.WriteLine("memory: no Release build of the game (dotnet build -c Release src/Cookaroo) was found");
            return;
        }
        // The same window with nothing in it: a content folder whose one scene is empty, with the game's art and sound.
        var empty = TempDir();
        foreach (var part in new[] { "art", "sound", "icon", "prefabs" })
        {
            if (Directory.Exists(Path.Combine(content, part))) Directory.CreateSymbolicLink(Path.Combine(empty, part), Path.Combine(content, part));
        }
        Directory.CreateDirectory(Path.Combine(empty, "scenes"));
        File.WriteAllText(Path.Combine(empty, "scenes", "Empty.scene.json"), "{ \"objects\": [] }");
        File.WriteAllText(Path.Combine(empty, "build.json"), "{ \"scenes\": [\"Empty\"] }");

        var (emptyPeak, _, _) = Resident(build, ["--frames", "600", "--mute", "--content", empty]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty scene, 600 frames: peak resident {emptyPeak:0} MB"));
        var (peak, byScene, lines) = Resident(build, ["--autoplay", "--mute", "--content", content]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"whole game by its walkthroughs: peak resident {peak:0} MB, {peak - emptyPeak:0} MB above the empty scene"));
        Console.WriteLine("scene visit | peak resident in it MB | at its end (the window's memory line)");
        var i = 0;
        foreach (var (scene, most) in byScene)
        {
            var end = i < lines.Count ? lines[i] : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene} | {most:0} | {end}"));
            i++;
        }
        TryDelete(empty);
    }

    /// <summary>
    /// Runs the game and samples its resident memory every 50 ms; returns the peak, the peak during each scene visit
    /// (the visits as the debug log names them) and the window's memory line at the end of each visit.
    /// </summary>
    private static (double Peak, List<(string Scene, double Peak)> ByScene, List<string> Lines) Resident((string Label, string Program, string[] Prefix) build, string[] args)
    {
        var data = TempDir();
        var info = new ProcessStartInfo(build.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in build.Prefix) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        info.ArgumentList.Add("--verbose");
        using var child = Process.Start(info)!;
        var byScene = new List<(string Scene, double Peak)>();
        var lines = new List<string>();
        var reading = Task.Run(() =>
        {
            // The verbose output says which scene is loaded; the window's memory lines come with it.
            while (child.StandardOutput.ReadLine() is { } line)
            {
                var loaded = line.IndexOf("Scene loaded: ", StringComparison.Ordinal);
                if (loaded >= 0)
                {
                    var name = line[(loaded + "Scene loaded: ".Length)..].Split(' ', 2)[0];
                    lock (byScene) byScene.Add((name, 0));
                }
                var memory = line.IndexOf("Memory after ", StringComparison.Ordinal);
                if (memory >= 0) lock (byScene) lines.Add(line[memory..]);
            }
        });
        _ = child.StandardError.ReadToEndAsync();
        double peak = 0;
        while (!child.HasExited)
        {
            var kb = ResidentKb(child.Id);
            if (kb > 0)
            {
                var mb = kb / 1024.0;
                peak = Math.Max(peak, mb);
                lock (byScene)
                {
                    if (byScene.Count > 0 && mb > byScene[^1].Peak) byScene[^1] = (byScene[^1].Scene, mb);
                }
            }
            Thread.Sleep(50);
        }
        child.WaitForExit();
        reading.Wait();
        TryDelete(data);
        return (peak, byScene, lines);
    }

    private static long ResidentKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process has just ended.
        }
        return 0;
    }

    private static string Ms(System.Text.Json.JsonElement perf, string name) =>
        perf.GetProperty(name) is { ValueKind: System.Text.Json.JsonValueKind.Number } v ? (v.GetDouble() * 1000).ToString("0", CultureInfo.InvariantCulture) : "-";

    /// <summary>The game's Release build (compiled ahead of time where it can be) and, when made, the native one.</summary>
    private static IEnumerable<(string Label, string Program, string[] Prefix)> GameBuilds()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Cookaroo.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Cookaroo", "bin", "Release", "net10.0", "Cookaroo.dll");
            if (File.Exists(dll)) yield return ("dotnet (Release)", "dotnet", [dll]);
            var native = Path.Combine(dir.FullName, "artifacts", "native", "Cookaroo");
            if (File.Exists(native)) yield return ("native", native, []);
            yield break;
        }
    }

    /// <summary>
    /// A content folder whose build lists the showcase: the repository's own when it does, else a copy of it
    /// in the temporary folder with a build list of just the showcase.
    /// </summary>
    private static string ShowcaseContent(string content)
    {
        var build = Path.Combine(content, "build.json");
        if (File.Exists(build) && File.ReadAllText(build).Contains("\"Showcase\"", StringComparison.Ordinal)) return content;
        var copy = Path.Combine(Path.GetTempPath(), "cookaroo-bench-content");
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        File.WriteAllText(Path.Combine(copy, "build.json"), "{ \"scenes\": [\"Showcase\"] }");
        return copy;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "art"))) return candidate;
        }
        return null;
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cookaroo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private sealed class OneScene(Action<Scene> build) : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder => ["Bench"];
        public bool Exists(string nameOrPath) => nameOrPath == "Bench";
        public void Build(string nameOrPath, Scene scene) => build(scene);
    }
}
