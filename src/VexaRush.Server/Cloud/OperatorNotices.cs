using System.Security.Cryptography;
using System.Text;

namespace VexaRush.Server.Cloud;

/// <summary>
/// The operator's key: a random secret in a file of the server's data folder, readable by its owner only, made on the
/// first start. Whoever can read the file may send notices to the players; the key itself is never logged.
/// </summary>
public sealed class OperatorKey
{
    /// <summary>File name of the key inside the data folder.</summary>
    public const string FILE_NAME = "operator.key";

    /// <summary>Header that carries the key on an operator's request.</summary>
    public const string HEADER = "X-Operator-Key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    // Only a digest is kept, so that comparing takes the same time whatever the length of what was presented.
    private readonly byte[] digest;

    private OperatorKey(string key) => digest = SHA256.HashData(Encoding.UTF8.GetBytes(key));

    /// <summary>Where the key is kept.</summary>
    public required string Path { get; init; }

    /// <summary>Reads the key from <paramref name="dataFolder"/>, or makes one there, owner-only from the moment the
    /// file exists. A key file others may read still counts; <paramref name="warn"/> is told to fix it.</summary>
    public static OperatorKey LoadOrCreate(string dataFolder, Action<string>? warn = null)
    {
        Directory.CreateDirectory(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FILE_NAME);
        if (!File.Exists(path))
        {
            var fresh = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(fresh);
            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server on the same folder made it first: use theirs.
                File.Delete(temp);
            }
        }
        else if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & Others) != 0)
        {
            warn?.Invoke($"the operator key {path} may be read by other users; run: chmod 600 {path}");
        }

        var key = File.ReadAllText(path).Trim();
        if (key.Length < 32)
            throw new IOException($"the operator key {path} is shorter than 32 characters; delete it to make a new one");
        return new OperatorKey(key) { Path = path };
    }

    /// <summary>Whether <paramref name="presented"/> is the key, compared in constant time.</summary>
    public bool Matches(string? presented) =>
        !string.IsNullOrEmpty(presented) && CryptographicOperations.FixedTimeEquals(digest, SHA256.HashData(Encoding.UTF8.GetBytes(presented)));
}

/// <summary>
/// The notices the operator has sent, kept a short while for the running games to collect. A game asks for what came
/// after the last notice it saw; one that starts later sees only notices sent after it first asked.
/// </summary>
public sealed class NoticeBoard
{
    /// <summary>Longest notice, in characters: one line on a game's screen.</summary>
    public const int MAX_TEXT = 120;

    /// <summary>Notices kept, and for how long: a game asks every few seconds, so minutes are plenty.</summary>
    public const int KEPT = 16;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    /// <summary>One notice: its number (rising from 1) and its text.</summary>
    public sealed record Notice(long Id, string Text);

    private readonly object gate = new();
    private readonly List<(Notice notice, DateTimeOffset at)> notices = new();
    private long latest;

    /// <summary>Posts a notice (already cleaned) and answers its number.</summary>
    public long Post(string text, DateTimeOffset now)
    {
        lock (gate)
        {
            Expire(now);
            if (notices.Count == KEPT) notices.RemoveAt(0);
            notices.Add((new Notice(++latest, text), now));
            return latest;
        }
    }

    /// <summary>The notices after number <paramref name="after"/> and the latest number; none for a game that has seen
    /// nothing yet (<paramref name="after"/> below 0), which starts from the latest.</summary>
    public (IReadOnlyList<Notice> Notices, long Latest) Since(long after, DateTimeOffset now)
    {
        lock (gate)
        {
            Expire(now);
            if (after < 0) return (Array.Empty<Notice>(), latest);
            return (notices.Where(n => n.notice.Id > after).Select(n => n.notice).ToArray(), latest);
        }
    }

    private void Expire(DateTimeOffset now) => notices.RemoveAll(n => now - n.at > Lifetime);
}
