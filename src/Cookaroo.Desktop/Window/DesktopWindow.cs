using System.Diagnostics;
using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>
/// The game's window: opens it, letterboxes the game area at aspect 1.5, turns mouse and keys into the
/// host's input, draws a host's frame and makes its sounds. Raylib keeps one window per process and wants
/// every call on the thread that opened it, so one window serves any number of hosts in turn
/// (<see cref="Attach"/>) and all its members are called from that one thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    // The bars around the game: a deep plum that frames the bright scenes without competing with them.
    private static readonly Raylib_cs.Color BarColour = Painter.Premultiplied(24, 18, 30);

    private readonly DesktopOptions options;
    private readonly DataDirectory? data;
    private readonly ArtLibrary library;
    private readonly ArtTextures art;
    private readonly WorldDrawer world;
    private readonly TextPainter text;
    private readonly Texture2D dot;
    private readonly Texture2D white;
    private readonly UiDrawer ui;
    private readonly AdOverlay adOverlay;
    private readonly GateOverlay gateOverlay;
    private readonly LanguageOverlay languageOverlay;
    private bool fontsMissingSaid;
    private readonly SoundBadge soundBadge = new();
    private AdNetworks? ads;
    private readonly SoundLibrary sounds;
    private readonly AudioPlayer audio;
    private bool silenceToReport;
    private GameHost? host;
    private int lastWidth, lastHeight;
    private bool pointerVisible = true;
    private bool disposed;
    // Measures the next drawn frame's phases (the first one), then goes.
    private FrameProbe? firstFrame = new();

    /// <summary>Whether a window can be opened here: a display server to talk to.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    /// <param name="data">The data directory of the host's services: the art cache and F12 screenshots go there. Without
    /// one, rasters stay in memory and F12 saves nothing.</param>
    public DesktopWindow(DesktopOptions options, DataDirectory? data)
    {
        this.options = options;
        this.data = data;
        if (!DisplayAvailable) throw new InvalidOperationException("There is no display to open a window on (DISPLAY is not set).");
        var opening = Stopwatch.GetTimestamp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLogs.Install();
        // What needs no window starts first, so that it runs while the window opens.
        library = new ArtLibrary(options.ContentDirectory, data?.PathOf("art-cache"));
        library.PrepareSources();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var init = Stopwatch.GetTimestamp();
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        var opened = Stopwatch.GetTimestamp();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Raylib.SetWindowMinSize(240, 160);
        SetIcon(Path.Combine(options.ContentDirectory, "icon", "cookaroo-256.png"));
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(RunningFps);
        InputEvents.Install();

        art = new ArtTextures(library, new Log());
        var fontStart = Stopwatch.GetTimestamp();
        text = new TextPainter(Path.Combine(options.ContentDirectory, "fonts"));
        var fontEnd = Stopwatch.GetTimestamp();
        dot = BuiltinTextures.Dot();
        world = new WorldDrawer(art, text, dot);
        white = BuiltinTextures.White();
        ui = new UiDrawer(art, text, white);
        adOverlay = new AdOverlay(text);
        gateOverlay = new GateOverlay(text);
        languageOverlay = new LanguageOverlay(text);
        sounds = new SoundLibrary(Path.Combine(options.ContentDirectory, "sound"));
        if (options.Audio) sounds.PrepareInBackground();
        audio = new AudioPlayer(new RaylibSoundDevice(sounds, options.Audio));
        silenceToReport = options.Audio && !audio.Device.Ready;
        UpdateArea(force: true);
        var warm = Stopwatch.GetTimestamp();
        WarmUpDrawing();
        var end = Stopwatch.GetTimestamp();
        openingLine = $"Window: opened in {Ms(end - opening):0.0} ms: before the window {Ms(init - opening):0.0} ms, the window {Ms(opened - init):0.0} ms, " +
            $"the font {Ms(fontEnd - fontStart):0.0} ms, the rest {Ms(warm - opened - (fontEnd - fontStart)):0.0} ms, warming up the drawing {Ms(end - warm):0.0} ms";
    }

    private static double Ms(long ticks) => FrameProbe.Ms(ticks);

    // Said once, in the first host's log.
    private string? openingLine;

    /// <summary>
    /// Draws every kind of thing a frame draws once, off screen, before the first frame: a software renderer builds
    /// its pipeline for each texture filter, blend and scissor it meets the first time (10 to 28 ms of the first
    /// frame), and our drawing code and raylib's calls are compiled on first use. The picture is wiped before
    /// anything is presented.
    /// </summary>
    private void WarmUpDrawing()
    {
        var w = Math.Max(1, lastWidth);
        var h = Math.Max(1, lastHeight);
        var tint = Painter.Premultiplied(255, 255, 255, 128);
        Span<Vector2> unit = [new(0.5f, 0.5f), new(0, 0), new(1, 0), new(1, 1)];
        Span<Vector2> screen = [new(16, 16), new(0, 32), new(32, 32), new(32, 0)];
        Painter.Begin();
        for (var pass = 0; pass < 2; pass++)
        {
            // Outside the scissor (the bars) and inside it (the game area).
            if (pass == 1) Raylib.BeginScissorMode(0, 0, w, h);
            Painter.Rect(0, 0, 8, 8, tint);
            Painter.Texture(white, new Vector2(8, 0), new Vector2(8, 8), Vector2.Zero, 0, tint);
            Painter.Texture(dot, new Vector2(16, 0), new Vector2(8, 8), new Vector2(4, 4), 30, tint, flipX: true);
            Painter.Texture(art.Placeholder, new Vector2(24, 0), new Vector2(8, 8), Vector2.Zero, 0, tint);
            Painter.Fan(dot, unit, screen, tint);
            text.Draw("Cookaroo 123", 12, new Vector2(40, 0), Vector2.Zero, TextAlign.Left, 0, tint);
            text.Draw("Cookaroo", 48, new Vector2(40, 16), Vector2.Zero, TextAlign.Center, 10, tint, wrapWidth: 100);
            if (pass == 1) Raylib.EndScissorMode();
        }
        Painter.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(BarColour);
    }

    /// <summary>The same icon as the launcher entry's; a missing file only leaves the system's default.</summary>
    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The game area inside the window, in window pixels.</summary>
    public GameArea Area { get; private set; }

    /// <summary>Sound comes out (a device was opened).</summary>
    public bool AudioReady => audio.Device.Ready;

    /// <summary>The game's sounds by name.</summary>
    public SoundLibrary Sounds => sounds;


    /// <summary>The art pipeline (tests and benchmarks look at its counters).</summary>
    public ArtLibrary Art => library;

    internal ArtTextures Textures => art;

    /// <summary>Sprites larger than a whole raster may be are drawn from sharp clips of their part on screen (on unless a benchmark compares).</summary>
    internal bool SharpClips
    {
        get => world.SharpClips;
        set => world.SharpClips = value;
    }


    /// <summary>The window was asked to close (its close button).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Makes <paramref name="game"/> the host this window shows, feeds and plays.</summary>
    public void Attach(GameHost game)
    {
        if (host != game) audio.StopAll();
        if (host != game) visitsDrawn = 0;
        host = game;
        NativeLogs.Attach(game.Log);
        if (!InputEvents.Installed) game.Log.Debug($"Input: clicks and keys are read once a frame ({InputEvents.Unavailable}); a tap within one frame may be missed.");
        art.Attach(game.Log);
        audio.Attach(game.Log);
        if (openingLine is not null)
        {
            game.Log.Debug(openingLine);
            openingLine = null;
        }
        game.Audio.Sounds ??= sounds;
        // The game's language: its texts and glyphs, its spoken lines.
        text.Use(game.Services.Texts);
        if (!text.HasFonts && !fontsMissingSaid)
        {
            fontsMissingSaid = true;
            game.Log.Error($"Text: none of the game's fonts is in {text.FontDirectory}; no text can be drawn.");
        }
        sounds.Texts = game.Services.Texts;
        // Someone is watching: full-screen ads wait for a click instead of closing themselves.
        ads = AdNetworks.Of(game);
        ads.Windowed = true;
        if (options.Mute) game.Audio.Mute = true;
        if (silenceToReport)
        {
            silenceToReport = false;
            game.Log.Warning("No sound device: the game runs silent.");
        }
        UpdateArea(force: true);
    }

    // The host's scene visits seen by the frames drawn so far: at each new one, the memory the visit before it left.
    private int visitsDrawn;

    private void NoteMemory(GameHost game)
    {
        var visits = game.Scenes.Visits;
        if (visits.Count == visitsDrawn) return;
        if (visits.Count > visitsDrawn && visitsDrawn > 0) game.Log.Debug(MemoryLine.Of(visits[visitsDrawn - 1].Name, art, library));
        visitsDrawn = visits.Count;
        art.VisitBegan();
    }

    /// <summary>Resizes the window (tests; a person drags its border).</summary>
    public void SetSize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        // The new size arrives once the window system has handled the request.
        for (var i = 0; i < 200 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(5);
        }
        UpdateArea(force: true);
    }

    /// <summary>Window pixels to game-area pixels (what the host's pointer takes).</summary>
    public Vector2 WindowToGame(Vector2 window) => new(window.X - Area.X, window.Y - Area.Y);

    /// <summary>Game-area pixels to window pixels.</summary>
    public Vector2 GameToWindow(Vector2 game) => new(game.X + Area.X, game.Y + Area.Y);

    /// <summary>
    /// Whether the real mouse drives the game's pointer. Off while the walkthrough bot plays: it owns the one
    /// pointer, and the mouse's state would lift every press the bot makes.
    /// </summary>
    public bool FeedPointer { get; set; } = true;

    /// <summary>
    /// Before a frame: the letterbox after a resize, the keys (F11, M, F12, Escape) and the mouse. Every
    /// button and key change since the last frame is handed on in order, so a press and a release within one
    /// frame (a quick click, a touchpad tap, a quick Escape) both arrive.
    /// </summary>
    public void PollInput()
    {
        var game = RequireHost();
        UpdateArea(force: false);
        var back = false;
        var events = InputEvents.Installed && ButtonOverride is null;
        if (events)
        {
            for (var i = 0; i < InputEvents.Count; i++)
            {
                var e = InputEvents.At(i);
                if (e.IsKey) back |= Key(game, (KeyboardKey)e.Code, e.Down);
                else if (e.Code == (int)MouseButton.Left) Pointer(game, WindowToGame(e.Window), e.Down, false);
            }
        }
        else
        {
            foreach (var key in Keys)
            {
                if (Raylib.IsKeyPressed(key)) back |= Key(game, key, true);
                if (Raylib.IsKeyReleased(key)) back |= Key(game, key, false);
            }
        }
        InputEvents.Clear();
        PollGamepads(game);
        // Where the mouse is now and whether it is held: the drag between changes, and the truth after them.
        var down = ButtonOverride ?? Raylib.IsMouseButtonDown(MouseButton.Left);
        Pointer(game, WindowToGame(Raylib.GetMousePosition()), down, back);
        gateOverlay.Advance(game.Services.Gate, Raylib.GetFrameTime());
        if (game.Screen.PointerVisible != pointerVisible)
        {
            pointerVisible = game.Screen.PointerVisible;
            if (pointerVisible) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
    }

    private static readonly KeyboardKey[] Keys =
    [
        KeyboardKey.F11, KeyboardKey.M, KeyboardKey.F12, KeyboardKey.Escape,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space,
    ];

    /// <summary>One key change; true when it is the back key's release.</summary>
    private bool Key(GameHost game, KeyboardKey key, bool down)
    {
        switch (key)
        {
            case KeyboardKey.F11 when down: Raylib.ToggleBorderlessWindowed(); break;
            case KeyboardKey.M when down:
                game.Audio.Mute = !game.Audio.Mute;
                // Kept for the next run, as a parent expects of a mute.
                game.Services.Play.Muted = game.Audio.Mute;
                game.Log.Debug(game.Audio.Mute ? "Sound muted" : "Sound on");
                soundBadge.Show(game.Audio.Mute, game.Time.RealTime);
                break;
            case KeyboardKey.F12 when down: SaveScreenshotAfterFrame(); break;
            case KeyboardKey.Escape when !down: return true;
            case KeyboardKey.F11 or KeyboardKey.M or KeyboardKey.F12 or KeyboardKey.Escape: break;
            default:
                if (down && FocusCommandOf(key, game.Input.Focus.SwitchAccess) is { } command && !game.Services.Gate.IsOpen && !AdHoldsInput)
                    game.Input.Focus.Feed(command, InputKind.Key);
                break;
        }
        return false;
    }

    /// <summary>What a key does to the focus: arrows move, Enter and Space take; with scanning any key selects.</summary>
    internal static FocusCommand? FocusCommandOf(KeyboardKey key, bool switchAccess)
    {
        if (switchAccess) return key == KeyboardKey.Null ? null : FocusCommand.Select;
        return key switch
        {
            KeyboardKey.Left => FocusCommand.Left,
            KeyboardKey.Right => FocusCommand.Right,
            KeyboardKey.Up => FocusCommand.Up,
            KeyboardKey.Down => FocusCommand.Down,
            KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => FocusCommand.Take,
            _ => null,
        };
    }

    /// <summary>A full-screen test ad is up: it has the keys, as it has the pointer.</summary>
    private bool AdHoldsInput => ads is not null && ads.Screen.FullScreen is not null;

    private static readonly GamepadButton[] PadButtons =
    [
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
        GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2, GamepadButton.LeftThumb, GamepadButton.RightThumb,
    ];

    /// <summary>Every gamepad slot, every frame: pads plugged in or out at any moment are seen at once.</summary>
    private void PollGamepads(GameHost game)
    {
        var blocked = game.Services.Gate.IsOpen || AdHoldsInput;
        for (var slot = 0; slot < GamepadInput.Slots; slot++)
        {
            if (!Raylib.IsGamepadAvailable(slot))
            {
                game.Input.Gamepads.Feed(slot, GamepadState.Unplugged);
                continue;
            }
            var held = GamepadButtons.None;
            for (var i = 0; i < PadButtons.Length; i++)
            {
                if (Raylib.IsGamepadButtonDown(slot, PadButtons[i])) held |= (GamepadButtons)(1 << i);
            }
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
            // While the gate or an ad has the screen, the pad is read as let go: nothing reaches the game behind it.
            game.Input.Gamepads.Feed(slot, blocked ? new GamepadState(true, GamepadButtons.None, Vector2.Zero) : new GamepadState(true, held, stick));
        }
    }

    /// <summary>One pointer sample: to the ads while they hold it, else to the game.</summary>
    private void Pointer(GameHost game, Vector2 pointer, bool down, bool back)
    {
        if (game.Services.Gate.IsOpen)
        {
            // The parental gate is the grown-up's: the game sees the pointer lifted, far off the game area.
            gateOverlay.TakeInput(game.Services.Gate, Area, pointer, down, back);
            game.Input.SetPointer(Parked, false);
            return;
        }
        if (game.Services.Texts.ListOpen)
        {
            // The language list is the grown-up's too.
            languageOverlay.TakeInput(game.Services.Texts, game.Services.Preferences, Area, pointer, down, back);
            game.Input.SetPointer(Parked, false);
            return;
        }
        if (ads is not null && adOverlay.TakeInput(ads, Area, pointer, down, back))
        {
            // The ad has the pointer: the game sees it lifted, far off the game area.
            game.Input.SetPointer(Parked, false);
            return;
        }
        if (back) game.Input.PressBack();
        if (FeedPointer) game.Input.SetPointer(pointer, down);
    }

    private bool saveScreenshotAfterFrame;

    /// <summary>Where the game sees the pointer while an ad or the gate has it: lifted, far off the game area.</summary>
    private static readonly Vector2 Parked = new(-100_000, -100_000);

    /// <summary>60 frames a second, or as fast as it goes for a fixed-step run.</summary>
    private int RunningFps => options.FixedStep is null ? 60 : 0;

    /// <summary>The game stands still because the window is in the background.</summary>
    public bool Paused { get; private set; }

    /// <summary>The window has lost the focus or is minimised.</summary>
    public static bool InBackground => !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();

    /// <summary>
    /// Pauses the game while the window is in the background (when <paramref name="allowed"/>) and resumes it when the
    /// window comes back: sound holds, the frame rate drops to a few frames a second. True while paused.
    /// </summary>
    public bool UpdatePause(bool allowed)
    {
        var pause = allowed && InBackground;
        if (pause == Paused) return Paused;
        Paused = pause;
        audio.Paused = pause;
        Raylib.SetTargetFPS(pause ? 8 : RunningFps);
        host?.Log.Debug(pause ? "Window: paused while the window is in the background" : "Window: resumed");
        return Paused;
    }

    /// <summary>The last frame again, under a quiet veil that says the game waits.</summary>
    public void DrawPaused()
    {
        var game = RequireHost();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var area = Area;
        world.Draw(area);
        ui.Draw(game, area);
        Painter.Rect(area.X, area.Y, area.Width, area.Height, PausedVeil);
        text.Draw("Paused", area.Height * 0.06f, new Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f),
            new Vector2(0.5f, 0.5f), TextAlign.Center, 0, PausedInk);
        Raylib.EndDrawing();
    }

    private static readonly Raylib_cs.Color PausedVeil = Painter.Premultiplied(20, 14, 24, 120);
    private static readonly Raylib_cs.Color PausedInk = Painter.Premultiplied(255, 255, 255);

    /// <summary>What F12 does: the next drawn frame is also saved in the data folder's screenshots/.</summary>
    public void SaveScreenshotAfterFrame() => saveScreenshotAfterFrame = true;

    /// <summary>Holds the left button down (true) or up (false) whatever the mouse says; tests cannot press a real button.</summary>
    internal bool? ButtonOverride { get; set; }

    /// <summary>
    /// Draws the attached host's frame and makes its sounds. With <paramref name="screenshot"/> the art
    /// still on its way is waited for (up to a few seconds) and the frame is also written as a PNG.
    /// </summary>
    public void Draw(string? screenshot = null)
    {
        var game = RequireHost();
        if (screenshot is not null)
        {
            // A picture for a test or the command line must not miss art that is a moment away.
            library.WaitFinished(TimeSpan.FromSeconds(10));
            art.AcceptAllFinished();
        }
        var artActivity = art.Activity;
        NoteMemory(game);
        var probe = firstFrame;
        probe?.Mark(0);
        art.BeginFrame();
        probe?.Mark(1);
        var background = world.Collect(game);
        probe?.Mark(2);
        Raylib.BeginDrawing();
        // Clearing is the cheapest fill there is, so the whole window takes the game's background
        // and only the bars, if any, are painted over.
        Raylib.ClearBackground(background is { } bg ? Painter.Premultiplied(bg) : BarColour);
        Painter.Begin();
        var area = Area;
        DrawBars(area);
        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        probe?.Mark(3);
        world.Draw(area);
        probe?.Mark(4);
        ui.Draw(game, area);
        FocusRing.Draw(game, area);
        probe?.Mark(5);
        if (ads is not null) adOverlay.Draw(ads, area, game.Time.RealTime);
        soundBadge.Draw(area, game.Time.RealTime);
        gateOverlay.Draw(game.Services.Gate, area);
        languageOverlay.Draw(game.Services.Texts, area);
        Raylib.EndScissorMode();
        Painter.End();
        probe?.Mark(6);
        if (screenshot is not null) Capture(screenshot);
        if (saveScreenshotAfterFrame)
        {
            saveScreenshotAfterFrame = false;
            if (data is null)
            {
                game.Log.Warning("Screenshot not saved: this run has no data folder.");
            }
            else
            {
                var file = Path.Combine(data.Path, "screenshots", $"cookaroo-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
                Capture(file);
                game.Log.Debug($"Screenshot saved: {file}");
            }
        }
        audio.Play(game.Audio);
        if (probe is not null)
        {
            probe.Mark(7);
            firstFrame = null;
            game.Log.Debug(probe.Describe());
        }
        // Pictures asked for or arrived are the window's events: that frame is not a steady one.
        if (art.Activity != artActivity) game.NoteEvent();
        // The present waits for the frame pacing: the measured frame ends before it.
        if (Meter is { } meter && meter.FrameOpen) meter.EndFrame();
        Raylib.EndDrawing();
    }

    /// <summary>Measures the frames this window draws (the loop begins each frame; drawing ends it before the present).</summary>
    public FrameMeter? Meter { get; set; }

    private void DrawBars(GameArea area)
    {
        if (area.X > 0)
        {
            Painter.Rect(0, 0, area.X, lastHeight, BarColour);
            Painter.Rect(area.X + area.Width, 0, lastWidth - area.X - area.Width, lastHeight, BarColour);
        }
        if (area.Y > 0)
        {
            Painter.Rect(0, 0, lastWidth, area.Y, BarColour);
            Painter.Rect(0, area.Y + area.Height, lastWidth, lastHeight - area.Y - area.Height, BarColour);
        }
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG (called between drawing and presenting).</summary>
    private static void Capture(string file)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(file));
        if (directory is not null) Directory.CreateDirectory(directory);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // Opaque pixels: the window's alpha channel means nothing in a picture file.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
    }

    private void UpdateArea(bool force)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (!force && w == lastWidth && h == lastHeight) return;
        lastWidth = w;
        lastHeight = h;
        Area = Letterbox.Fit(w, h);
        host?.Screen.Resize(Area.Width, Area.Height);
    }

    private GameHost RequireHost() => host ?? throw new InvalidOperationException("No game host is attached to the window.");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        text.Dispose();
        Raylib.UnloadTexture(dot);
        Raylib.UnloadTexture(white);
        art.Dispose();
        library.Dispose();
        Raylib.CloseWindow();
    }
}
