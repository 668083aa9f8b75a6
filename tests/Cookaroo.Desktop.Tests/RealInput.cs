using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cookaroo.Desktop.Tests;

/// <summary>
/// Real input through the X server's test extension: the server makes the same button and key events a mouse,
/// a touchpad or a keyboard would, and the window reads them as it reads any. Null where there is no X server
/// or no test extension.
/// </summary>
internal sealed partial class RealInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    private readonly IntPtr display;

    private RealInput(IntPtr display) => this.display = display;

    public static RealInput? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                why = "the X display cannot be opened";
                return null;
            }
            if (!XTestQueryExtension(display, out _, out _, out _, out _))
            {
                XCloseDisplay(display);
                why = "the X server has no test extension";
                return null;
            }
            return new RealInput(display);
        }
        catch (DllNotFoundException e)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Moves the pointer to a window pixel.</summary>
    public void MoveTo(System.Numerics.Vector2 window)
    {
        var origin = Raylib.GetWindowPosition();
        XTestFakeMotionEvent(display, -1, (int)(origin.X + window.X), (int)(origin.Y + window.Y), 0);
        XSync(display, false);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down, 0);
        XSync(display, false);
    }

    public void Key(uint keysym, bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down, 0);
        XSync(display, false);
    }

    public const uint Escape = 0xFF1B;
    public const uint M = 0x006D;

    /// <summary>Takes the keyboard focus away from every window, as switching to another program does.</summary>
    public void FocusNowhere()
    {
        XSetInputFocus(display, IntPtr.Zero, 0, 0);
        XSync(display, false);
    }



    /// <summary>
    /// Lets the window system hand the window what was sent, without a frame of the game: raylib's event
    /// poll, again until <paramref name="until"/> holds (a bounded number of tries).
    /// </summary>
    public static bool Deliver(Func<bool> until)
    {
        for (var i = 0; i < 400; i++)
        {
            Raylib.PollInputEvents();
            if (until()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [LibraryImport(X11)] private static partial int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, nuint time);

    [LibraryImport(XTest)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(XTest)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [LibraryImport(XTest)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
    [LibraryImport(XTest)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
