using System.Security.Cryptography;

namespace VexaRush.Rooms.Server;

/// <summary>The server secret could not be read, made or kept; the message names the file and what to do.</summary>
public sealed class ServerSecretException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>Keeps the server secret in a file of the server's data folder, creating it on first start.</summary>
public static class ServerSecretStore
{
    /// <summary>File name of the secret inside the data folder.</summary>
    public const string FILE_NAME = "server-secret.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Reads the secret from <paramref name="dataFolder"/>, or makes and stores a new one, readable by the
    /// owner only from the moment the file exists. An existing file that others may read is used, and
    /// <paramref name="warn"/> is told so. Throws <see cref="ServerSecretException"/> naming the file.</summary>
    public static byte[] LoadOrCreate(string dataFolder, Action<string>? warn = null)
    {
        if (File.Exists(dataFolder))
            throw new ServerSecretException($"the data folder {dataFolder} is a file; give --data a folder");
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerSecretException($"cannot make the data folder {dataFolder} ({e.Message}); give --data a folder this user may write", e);
        }

        var path = Path.Combine(dataFolder, FILE_NAME);
        if (Directory.Exists(path))
            throw new ServerSecretException($"cannot read the server secret {path}: it is a folder; remove it or give --data another folder");
        return File.Exists(path) ? Load(path, warn) : Create(path);
    }

    private static byte[] Load(string path, Action<string>? warn)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & Others) != 0)
            warn?.Invoke($"the server secret {path} may be read by other users; run: chmod 600 {path}");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerSecretException($"cannot read the server secret {path} ({e.Message}); give this user access to it or use another --data folder", e);
        }

        byte[] secret;
        try
        {
            secret = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException e)
        {
            throw new ServerSecretException($"the server secret {path} is corrupt; delete it to make a new one (tokens issued so far stop working)", e);
        }

        return secret.Length >= 32
            ? secret
            : throw new ServerSecretException($"the server secret {path} is too short; delete it to make a new one (tokens issued so far stop working)");
    }

    private static byte[] Create(string path)
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(Convert.ToBase64String(secret));
            File.Move(temp, path, overwrite: false);
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temp);
            // Another server process made it first: use that one.
            if (File.Exists(path))
                return Load(path, null);
            throw new ServerSecretException($"cannot write the server secret {path} ({e.Message}); give --data a folder this user may write", e);
        }
    }
}
