using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Counts mouse-button presses as the window system reports them. Raylib keeps only each button's state at the
/// end of an event poll, so a press and release that arrive in one poll (a touchpad tap, an automated click)
/// leave no trace there. Raylib's build holds GLFW inside it without exporting it; on Linux its symbol table
/// still names GLFW's functions, so the hook finds glfwSetMouseButtonCallback there and chains in front of
/// raylib's own callback. Where that is not possible (another platform, a stripped library) <see cref="Install"/>
/// returns false and presses are read from raylib's per-frame state, as before.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private const string ANCHOR = "InitWindow";
    private const string SET_MOUSE_BUTTON_CALLBACK = "glfwSetMouseButtonCallback";
    private const int GLFW_PRESS = 1;

    // One window per process: the callback is process-wide, like the window it belongs to.
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static int leftPresses;
    private static bool installed;

    public static bool Installed => installed;

    /// <summary>Presses of the left button since the last call.</summary>
    public static int TakeLeftPresses()
    {
        int n = leftPresses;
        leftPresses = 0;
        return n;
    }

    /// <summary>Chains the hook into the open window's mouse-button callback; false (with the reason) when it cannot.</summary>
    public static bool Install(out string why)
    {
        why = "";
        if (installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return false; }
            var window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero) { why = "no window"; return false; }
            if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, ANCHOR, out var anchor)) { why = "raylib's library was not found"; return false; }
            var path = MappedFileOf(anchor);
            if (path == null) { why = "raylib's library file was not found"; return false; }
            var symbols = ElfSymbols.Read(path, ANCHOR, SET_MOUSE_BUTTON_CALLBACK);
            if (!symbols.TryGetValue(ANCHOR, out var anchorValue) || !symbols.TryGetValue(SET_MOUSE_BUTTON_CALLBACK, out var setValue))
            {
                why = "raylib's library does not name GLFW's functions";
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(anchor - (nint)anchorValue + (nint)setValue);
            var old = set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
            if (old == IntPtr.Zero)
            {
                // Not the callback raylib installs: put it back as it was and stay out.
                set(window, IntPtr.Zero);
                why = "the window had no mouse-button callback";
                return false;
            }
            previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)old;
            installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Called when the window closes: the callback goes with the window.</summary>
    public static void Uninstall()
    {
        installed = false;
        previous = null;
        leftPresses = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action == GLFW_PRESS) leftPresses++;
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The file mapped at an address of this process.</summary>
    private static string? MappedFileOf(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}

/// <summary>Reads function addresses by name from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SHT_SYMTAB = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var span = data.AsSpan();
        ulong shoff = Read64(span, 0x28);
        int shentsize = Read16(span, 0x3A), shnum = Read16(span, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            int sh = Checked(shoff + (ulong)(i * shentsize), 64, data.Length);
            if (Read32(span, sh + 4) != SHT_SYMTAB) continue;
            int symOff = Checked(Read64(span, sh + 0x18), 0, data.Length);
            ulong symSize = Read64(span, sh + 0x20);
            int link = (int)Read32(span, sh + 0x28);
            int strSh = Checked(shoff + (ulong)(link * shentsize), 64, data.Length);
            int strOff = Checked(Read64(span, strSh + 0x18), 0, data.Length);
            for (ulong s = 0; s + 24 <= symSize; s += 24)
            {
                int sym = Checked((ulong)symOff + s, 24, data.Length);
                int nameAt = Checked((ulong)strOff + Read32(span, sym), 1, data.Length);
                int end = nameAt;
                while (end < data.Length && data[end] != 0) end++;
                var name = Encoding.ASCII.GetString(data, nameAt, end - nameAt);
                if (!wanted.Contains(name)) continue;
                ulong value = Read64(span, sym + 8);
                if (value != 0) found[name] = value;
                if (found.Count == wanted.Count) return found;
            }
        }
        return found;
    }

    private static int Checked(ulong offset, int length, int size) =>
        offset + (ulong)length <= (ulong)size ? (int)offset : throw new InvalidDataException("offset out of the file");

    private static ushort Read16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint Read32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong Read64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
