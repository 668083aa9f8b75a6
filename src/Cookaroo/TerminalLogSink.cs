using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>
/// The terminal's share of the log: lines at <paramref name="minimum"/> or above. Debug lines go to the
/// output, warnings and errors (marked as such) to the error stream.
/// </summary>
internal sealed class TerminalLogSink(TextWriter output, TextWriter error, LogLevel minimum) : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level < minimum) return;
        switch (level)
        {
            case LogLevel.Debug: output.WriteLine(line); break;
            case LogLevel.Warning: error.WriteLine("warning: " + line); break;
            default: error.WriteLine("error: " + line); break;
        }
    }
}
