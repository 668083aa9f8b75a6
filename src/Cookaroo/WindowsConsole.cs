using System.Runtime.InteropServices;

namespace Cookaroo;

/// <summary>
/// The Windows program is a graphical one, so a double-click opens no console window behind the game. Started from a
/// terminal, it borrows that terminal's console, so that --help, --version and the run's lines still reach it. Output
/// redirected to a file or a pipe already has its handles and is left alone.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;
    private const int StandardOutput = -11;
    private const int StandardError = -12;

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);

    /// <summary>
    /// Attaches to the console of the process that started this one, if it has one and neither output of this process
    /// goes anywhere yet. Must run before anything touches <see cref="Console"/>, which keeps the handles it first finds.
    /// </summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Redirected output (a file, a pipe) is where the caller wants it; attaching must not move it to the console.
        if (Usable(GetStdHandle(StandardOutput)) || Usable(GetStdHandle(StandardError))) return;
        // Fails when the parent has no console (Explorer): the game then writes nowhere, as a graphical program does.
        AttachConsole(ParentProcess);
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;
}
