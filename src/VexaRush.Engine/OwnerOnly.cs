namespace VexaRush.Engine;

/// <summary>
/// Folders and files only their owner may read: a profile holds the player's user id, room codes and log, which
/// other users of the machine have no business reading. Windows gives a user's own folders no wider rights by
/// default, so the modes are set on Unix only.
/// </summary>
public static class OwnerOnly
{
    /// <summary>rwx for the owner alone (0700).</summary>
    public const UnixFileMode FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>rw for the owner alone (0600).</summary>
    public const UnixFileMode FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="path"/> (and its missing parents) owner-only, and takes others' rights off it if it exists.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, FOLDER);
        if ((File.GetUnixFileMode(path) & ~FOLDER) != 0) File.SetUnixFileMode(path, FOLDER);
    }

    /// <summary>Opens <paramref name="path"/> for appending, created owner-only; an existing file loses others' rights.</summary>
    public static FileStream Append(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FILE;
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(stream.SafeFileHandle) & ~FILE) != 0)
            File.SetUnixFileMode(stream.SafeFileHandle, FILE);
        return stream;
    }
}
