using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace VexaRush.Replays;

/// <summary>
/// Reads a path a player gave (dropped on the window, passed on the command line, found in the replays folder) only
/// when it names a regular file, to a size bound, and never waits on it. A path can name a FIFO (opening one waits
/// for a writer that may never come), a device (endless like /dev/zero, or waiting for input like a terminal), a
/// socket or a folder; each is refused with a message that says what it is. On Linux the type is read before
/// opening, the file is opened non-blocking and its type read again from the open descriptor, in case the path was
/// swapped in between. Elsewhere .NET's own checks stand: Windows refuses to open a device as a file stream.
/// </summary>
internal static class BoundedFileReader
{
    private const int READ_CHUNK = 81920;

    /// <summary>The file's bytes, or <see cref="ReplayFormatException"/> saying why the path is not read.</summary>
    public static byte[] Read(string path, long maxBytes, string shown)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return LinuxRead(path, maxBytes, shown); }
            // A C library without statx (older than glibc 2.28): .NET's checks below, which catch all but a pipe.
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        var info = new FileInfo(path);
        if (Directory.Exists(path)) throw NotAFile(shown, "a folder");
        if (!info.Exists) throw NoFile(shown);
        if (info.Length > maxBytes) throw TooLarge(shown, info.Length, maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return ReadAll(buffer => stream.Read(buffer), maxBytes, shown);
    }

    private static ReplayFormatException NoFile(string shown) => new($"There is no file \"{shown}\".");

    private static ReplayFormatException NotAFile(string shown, string what) =>
        new($"\"{shown}\" is {what}, not a file: a replay is always a file.");

    private static ReplayFormatException TooLarge(string shown, long length, long maxBytes) =>
        new($"The file \"{shown}\" is {length / (1 << 20)} MB; a replay is never larger than {maxBytes >> 20} MB.");

    /// <summary>Reads to one byte past the bound, so that a file that grew after its size was read is still refused.</summary>
    private static byte[] ReadAll(Func<Span<byte>, int> read, long maxBytes, string shown)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[READ_CHUNK];
        int n;
        while ((n = read(chunk)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new ReplayFormatException($"The file \"{shown}\" is larger than {maxBytes >> 20} MB, the most a replay can be.");
        }
        return buffer.ToArray();
    }

    // ---- Linux ----

    private const int AT_FDCWD = -100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int O_RDONLY = 0;
    private const int O_NOCTTY = 0x100;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;

    /// <summary>The kernel's <c>struct statx</c>, the same on every architecture: only the fields read here.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatX
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    // Strings go to the C library as UTF-8 on Linux.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatXCall(int dirFd, string path, int flags, uint mask, out StatX result);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenCall(string path, int flags);

    private static byte[] LinuxRead(string path, long maxBytes, string shown)
    {
        var before = Stat(AT_FDCWD, path, 0, shown);
        Check(before, maxBytes, shown);
        int fd = OpenCall(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), shown);
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var opened = Stat(fd, "", AT_EMPTY_PATH, shown);
        Check(opened, maxBytes, shown);
        long offset = 0;
        return ReadAll(buffer =>
        {
            int n = RandomAccess.Read(handle, buffer, offset);
            offset += n;
            return n;
        }, maxBytes, shown);
    }

    private static StatX Stat(int dirFd, string path, int flags, string shown)
    {
        if (StatXCall(dirFd, path, flags, STATX_TYPE | STATX_SIZE, out var st) != 0) throw Failure(Marshal.GetLastPInvokeError(), shown);
        return st;
    }

    private static void Check(StatX st, long maxBytes, string shown)
    {
        int type = st.Mode & S_IFMT;
        if (type != S_IFREG) throw NotAFile(shown, TypeName(type));
        if ((long)Math.Min(st.Size, long.MaxValue) > maxBytes) throw TooLarge(shown, (long)Math.Min(st.Size, long.MaxValue), maxBytes);
    }

    private static string TypeName(int type) => type switch
    {
        0x4000 => "a folder",
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "something other than a file",
    };

    private static ReplayFormatException Failure(int errno, string shown) => errno is ENOENT or ENOTDIR
        ? NoFile(shown)
        : new ReplayFormatException($"The file \"{shown}\" could not be read: {Marshal.GetPInvokeErrorMessage(errno)}.");
}
