using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Brimhollow.Platform.Raylib;

/// <summary>
/// Mouse presses as they happen, not as they stand at the frame's poll. The window library keeps only the
/// buttons' current state, so a click pressed and released between two polls is never seen down; keys have
/// a queue of presses, buttons have none. This listens to the button events themselves: it puts a callback
/// of ours in front of the window library's own (which still gets every event) and remembers each press
/// until the next poll. The callback setter is not exported by the bundled library, so it is found in the
/// library file's symbol table and checked against an exported neighbour before use; where any of that
/// fails (another platform, a stripped library) presses are read from the state alone, as before.
/// </summary>
internal static class MouseButtonEvents
{
    private const int Buttons = 3;
    private static readonly bool[] PressedSincePoll = new bool[Buttons];
    private static IntPtr _previous;
    private static bool _installed;

    /// <summary>Whether presses shorter than a frame are caught on this machine.</summary>
    public static bool Installed => _installed;

    /// <summary>Main thread, once the window is open. Returns why it could not listen, or null.</summary>
    public static unsafe string? Install()
    {
        if (_installed) return null;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return "only looked for on 64-bit Linux";
        try
        {
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null) return "the window library is not loaded from a file";
            var symbols = ElfSymbols.Read(path, ["GetWindowHandle", "glfwSetMouseButtonCallback"]);
            if (symbols.Count < 2) return "the window library has no symbol table";
            if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported))
                return "the window library's exports cannot be read";
            long bias = (long)exported - (long)symbols["GetWindowHandle"];
            var setter = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(IntPtr)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return "no window";
            delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
            _previous = setter(window, (IntPtr)ours);
            // The library's own callback must be the one replaced: none means the symbol was not what it claimed.
            if (_previous == IntPtr.Zero)
            {
                setter(window, IntPtr.Zero);
                return "the window library's button callback was not found";
            }
            _installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or BadImageFormatException or DllNotFoundException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly]
    private static unsafe void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < Buttons) PressedSincePoll[button] = true;
        if (_previous != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, void>)_previous)(window, button, action, mods);
    }

    /// <summary>Takes the press remembered for a button since the last poll (raylib's numbering: 0 left, 1 right, 2 middle).</summary>
    public static bool TakePressed(int button)
    {
        if ((uint)button >= Buttons || !PressedSincePoll[button]) return false;
        PressedSincePoll[button] = false;
        return true;
    }

    /// <summary>The file a loaded library was mapped from, by its file name, from the process's own map.</summary>
    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }

    /// <summary>Just enough of ELF64 (little-endian) to find symbols' values in a library's full symbol table.</summary>
    internal static class ElfSymbols
    {
        private const int MaxBytes = 64 << 20;

        public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes) throw new InvalidDataException($"{path} is missing or too big to read");
            var f = File.ReadAllBytes(path);
            if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            ulong shoff = U64(f, 0x28);
            int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
            if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shnum * shentsize) > (ulong)f.Length) throw new InvalidDataException($"{path}: bad section table");
            for (int s = 0; s < shnum; s++)
            {
                int sh = (int)shoff + s * shentsize;
                if (U32(f, sh + 4) != 2) continue; // SHT_SYMTAB
                ulong off = U64(f, sh + 0x18), size = U64(f, sh + 0x20), entsize = U64(f, sh + 0x38);
                int link = (int)U32(f, sh + 0x28);
                if (entsize < 24 || off + size > (ulong)f.Length || link >= shnum) throw new InvalidDataException($"{path}: bad symbol table");
                int str = (int)shoff + link * shentsize;
                ulong stroff = U64(f, str + 0x18), strsize = U64(f, str + 0x20);
                if (stroff + strsize > (ulong)f.Length) throw new InvalidDataException($"{path}: bad string table");
                for (ulong e = off; e + entsize <= off + size; e += entsize)
                {
                    uint name = U32(f, (int)e);
                    if (name >= strsize) continue;
                    int start = (int)(stroff + name), end = start;
                    while (end < (int)(stroff + strsize) && f[end] != 0) end++;
                    var text = System.Text.Encoding.ASCII.GetString(f, start, end - start);
                    ulong value = U64(f, (int)e + 8);
                    if (value != 0 && wanted.Contains(text)) found[text] = value;
                }
            }
            return found;
        }

        private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
        private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
    }
}
