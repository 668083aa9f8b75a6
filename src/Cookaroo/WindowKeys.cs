using System.Diagnostics;
using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>
/// The bot's keys in the window, as real key events of the X window system: each press is handed to xdotool,
/// which the X server delivers to the game's window like a keyboard would. So a run of
/// <c>--autoplay --autoplay-input keys</c> in the window plays through the window's own key handling.
/// </summary>
internal static class WindowKeys
{
    /// <summary>A sender when there is an X display and xdotool; else null, and the bot feeds the focus itself.</summary>
    public static Action<FocusCommand>? Sender(Log log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindTool("xdotool") is not { } tool)
        {
            log.Warning("--autoplay-input in the window: no X display or no xdotool, so the bot's keys go straight to the game.");
            return null;
        }
        var focused = false;
        return command =>
        {
            if (!focused)
            {
                // Without a window manager nothing gives the new window the keyboard: ask for it once.
                Run(tool, "search", "--sync", "--name", "^Cookaroo", "windowfocus", "--sync");
                focused = true;
            }
            Run(tool, "key", "--clearmodifiers", KeyName(command));
        };
    }

    /// <summary>The X key a child would press for the command.</summary>
    internal static string KeyName(FocusCommand command) => command switch
    {
        FocusCommand.Left => "Left",
        FocusCommand.Right => "Right",
        FocusCommand.Up => "Up",
        FocusCommand.Down => "Down",
        FocusCommand.Take => "Return",
        FocusCommand.Back => "Escape",
        _ => "space",
    };

    private static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start);
        process?.WaitForExit(2000);
    }

    private static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
