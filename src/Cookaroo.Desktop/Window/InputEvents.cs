using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>One mouse button or key change as the window system sent it.</summary>
internal readonly record struct InputEvent(bool IsKey, int Code, bool Down, Vector2 Window);

/// <summary>
/// Every mouse button and key change the window system delivers, in order. raylib keeps only the state at
/// the end of its poll, so a press and a release that arrive in the same poll (a quick click, a touchpad tap,
/// a quick key tap) leave no trace in it. Here the window library's own button and key notifications are
/// taken as well: each change is written down with the pointer's place at that moment and then handed on
/// to raylib, whose state stays as it was.
///
/// raylib carries the window library inside itself without exporting it, so the two notification setters
/// are found through the shared library's symbol table (its ELF file is read once), placed relative to an
/// exported function. Where that cannot be done (another system, a stripped library), <see cref="Installed"/>
/// is false and the window falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class InputEvents
{
    private const int Capacity = 64;
    private const int ActionRelease = 0;
    private const int ActionPress = 1;

    private static readonly InputEvent[] Ring = new InputEvent[Capacity];
    private static int start;
    private static int count;
    private static IntPtr previousMouse;
    private static IntPtr previousKey;

    /// <summary>The notifications are taken; false means only raylib's state is there.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why they could not be taken, for the log.</summary>
    public static string? Unavailable { get; private set; }

    /// <summary>Events written down since the last <see cref="Clear"/>.</summary>
    public static int Count => count;

    public static InputEvent At(int index) => Ring[(start + index) % Capacity];

    public static void Clear()
    {
        start = 0;
        count = 0;
    }

    /// <summary>Takes the window's button and key notifications (once per window; the window must be open).</summary>
    public static void Install()
    {
        Clear();
        if (!OperatingSystem.IsLinux())
        {
            Unavailable = "only read on Linux";
            Installed = false;
            return;
        }
        try
        {
            var setters = NativeSymbols.Find("libraylib.so", "PollInputEvents", "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (setters is null)
            {
                Unavailable = "the window library's notification setters were not found in raylib";
                Installed = false;
                return;
            }
            var window = (IntPtr)Raylib.GetWindowHandle();
            var setMouse = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters[2];
            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters[3];
            var mouse = (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouseButton;
            var key = (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey;
            var before = setMouse(window, mouse);
            var beforeKey = setKey(window, key);
            // Installed twice on one window, the one before would be ours: handing on to it would never end.
            if (before != mouse) previousMouse = before;
            if (beforeKey != key) previousKey = beforeKey;
            Installed = true;
            Unavailable = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Unavailable = e.Message;
            Installed = false;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // The place raylib has from the motion notices before this one: where the button went down or up.
        if (action is ActionPress or ActionRelease) Add(new InputEvent(false, button, action == ActionPress, Raylib.GetMousePosition()));
        if (previousMouse != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, void>)previousMouse)(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (action is ActionPress or ActionRelease) Add(new InputEvent(true, key, action == ActionPress, default));
        if (previousKey != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, int, void>)previousKey)(window, key, scancode, action, mods);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Add(InputEvent e)
    {
        if (count == Capacity)
        {
            // A frame that long keeps the latest changes; the final state still comes from raylib.
            start = (start + 1) % Capacity;
            count--;
        }
        Ring[(start + count) % Capacity] = e;
        count++;
    }
}

/// <summary>
/// Addresses of functions inside a loaded shared library, exported or not, from its ELF symbol table: the
/// library's load address is found from an exported function, whose table entry and real address must
/// agree, and a second exported function checks it.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>
    /// The addresses of <paramref name="names"/> (the first two must be exported) in the loaded library whose
    /// file name starts with <paramref name="fileName"/>, or null when the library or a name is not there.
    /// </summary>
    public static IntPtr[]? Find(string fileName, params string[] names)
    {
        var path = LoadedPath(fileName);
        if (path is null) return null;
        var table = ReadSymbols(path, names);
        if (table is null) return null;
        var handle = NativeLibrary.Load(path);
        if (!NativeLibrary.TryGetExport(handle, names[0], out var anchor) || !NativeLibrary.TryGetExport(handle, names[1], out var check)) return null;
        var loadAddress = anchor - (nint)table[0];
        if (loadAddress + (nint)table[1] != check) return null;
        var result = new IntPtr[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (table[i] == 0) return null;
            result[i] = loadAddress + (nint)table[i];
        }
        return result;
    }

    private static string? LoadedPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(fileName, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>The symbol values of <paramref name="names"/> (0 where missing), or null when the file has no symbol table.</summary>
    internal static ulong[]? ReadSymbols(string path, IReadOnlyList<string> names)
    {
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        var sectionOffset = (long)BitConverter.ToUInt64(elf, 0x28);
        int sectionSize = BitConverter.ToUInt16(elf, 0x3A), sections = BitConverter.ToUInt16(elf, 0x3C);
        var values = new ulong[names.Count];
        var found = false;
        for (var i = 0; i < sections; i++)
        {
            var header = checked((int)(sectionOffset + (long)i * sectionSize));
            if (BitConverter.ToUInt32(elf, header + 4) != 2) continue; // a full symbol table, not only the exports
            found = true;
            var offset = checked((int)BitConverter.ToUInt64(elf, header + 0x18));
            var size = checked((int)BitConverter.ToUInt64(elf, header + 0x20));
            var link = (int)BitConverter.ToUInt32(elf, header + 0x28);
            var entry = checked((int)BitConverter.ToUInt64(elf, header + 0x38));
            var strings = checked((int)BitConverter.ToUInt64(elf, checked((int)(sectionOffset + (long)link * sectionSize)) + 0x18));
            for (var s = offset; entry > 0 && s + entry <= offset + size && s + entry <= elf.Length; s += entry)
            {
                var value = BitConverter.ToUInt64(elf, s + 8);
                if (value == 0) continue;
                var name = strings + (int)BitConverter.ToUInt32(elf, s);
                for (var n = 0; n < names.Count; n++)
                {
                    if (values[n] == 0 && NameAt(elf, name, names[n])) values[n] = value;
                }
            }
        }
        return found ? values : null;
    }

    private static bool NameAt(byte[] elf, int at, string name)
    {
        if (at + name.Length >= elf.Length) return false;
        for (var i = 0; i < name.Length; i++)
        {
            if (elf[at + i] != name[i]) return false;
        }
        return elf[at + name.Length] == 0;
    }
}
