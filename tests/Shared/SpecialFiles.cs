using System.Diagnostics;

namespace Cookaroo.Testing;

/// <summary>Files that are not regular files, made for tests: a FIFO with no writer, and the system's devices.</summary>
internal static class SpecialFiles
{
    public const string Zero = "/dev/zero";

    /// <summary>True where FIFOs and /dev/zero exist (Linux), so the tests that need them can be skipped elsewhere.</summary>
    public static bool Available => OperatingSystem.IsLinux() && File.Exists(Zero);

    /// <summary>Makes a FIFO at <paramref name="path"/>; nothing ever writes to it, so a blocking open would hang.</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed");
    }
}
