using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Cookaroo.Platform;
using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>
/// Keeps the native libraries' chatter out of the console: raylib's messages go to the host's log
/// (its warnings as debug lines, its errors as errors), and ALSA's complaints about a missing sound card
/// are dropped, since the window host says once, in its own words, that the game runs silent.
/// Linux on x64 only, where the C variadic calls below are safe; elsewhere the libraries print as they like.
/// </summary>
internal static unsafe class NativeLogs
{
    private static readonly ConcurrentQueue<(LogLevel Level, string Line)> Early = new();
    private static Log? target;
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        installed = true;
        Raylib.SetTraceLogCallback(&FromRaylib);
        try
        {
            _ = snd_lib_error_set_handler(&FromAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing will complain.
        }
    }

    /// <summary>Sends raylib's lines to this log from now on (and the ones that came before it).</summary>
    public static void Attach(Log log)
    {
        target = log;
        while (Early.TryDequeue(out var line)) log.Write(line.Level, line.Line);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void FromRaylib(int level, sbyte* text, sbyte* args)
    {
        const int size = 512;
        var buffer = stackalloc byte[size];
        var n = vsnprintf(buffer, size, text, args);
        if (n < 0) return;
        var line = "raylib: " + Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        var kind = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Debug;
        if (target is { } log) log.Write(kind, line);
        else Early.Enqueue((kind, line));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void FromAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        // Dropped on purpose: see the class comment.
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
