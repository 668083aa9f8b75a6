using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>
/// The terminal's share of the log: lines at <paramref name="minimum"/> or above. Debug lines go to the
/// output, warnings and errors (marked as such) to the error stream. An exception's stack trace stays in the
/// log files: the terminal shows the line up to it.
/// </summary>
internal sealed class TerminalLogSink(TextWriter output, TextWriter error, LogLevel minimum) : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level < minimum) return;
        line = WithoutStackTrace(line);
        switch (level)
        {
            case LogLevel.Debug: output.WriteLine(line); break;
            case LogLevel.Warning: error.WriteLine("warning: " + line); break;
            default: error.WriteLine("error: " + line); break;
        }
    }

    /// <summary>The line up to its first stack frame ("   at ..."), with a pointer to the log file that has the rest.</summary>
    internal static string WithoutStackTrace(string line)
    {
        var at = line.IndexOf("\n   at ", StringComparison.Ordinal);
        if (at < 0) return line;
        return line[..at].TrimEnd('\r') + " (stack trace in logs/debug.log)";
    }
}
