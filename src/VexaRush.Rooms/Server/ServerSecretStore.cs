using System.Security.Cryptography;

namespace VexaRush.Rooms.Server;

/// <summary>Keeps the server secret in a file of the server's data folder, creating it on first start.</summary>
public static class ServerSecretStore
{
    /// <summary>File name of the secret inside the data folder.</summary>
    public const string FILE_NAME = "server-secret.key";

    /// <summary>Reads the secret from <paramref name="dataFolder"/>, or makes and stores a new one (readable by the
    /// owner only where the platform allows).</summary>
    public static byte[] LoadOrCreate(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FILE_NAME);
        if (File.Exists(path))
        {
            var existing = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (existing.Length >= 32)
                return existing;
            throw new InvalidDataException("the stored server secret is too short; delete it to make a new one");
        }

        var secret = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var writer = new StreamWriter(stream);
            writer.Write(Convert.ToBase64String(secret));
        }

        File.Move(temp, path, overwrite: false);
        return secret;
    }
}
