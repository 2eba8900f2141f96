using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using VexaRush.Engine;

namespace VexaRush.Desktop;

/// <summary>
/// Where the game's built-in server can be found by other windows on this machine: the first window without
/// <c>--server</c> runs it on free loopback ports and writes them here (in the config folder shared by every
/// profile, readable by its owner only); a later window reads the file and joins that server instead of starting
/// its own. A file whose process has ended is ignored. The file also holds a secret: a sign-in token the server
/// issued for <see cref="OWNER_CHECK_USER"/>, which only that server (or one with its signing secret) accepts, so a
/// window can tell this user's own server from another's on the same port.
/// </summary>
public sealed record EmbeddedServerFile(int ProcessId, int UdpPort, int UdpAlternativePort, int TcpPort, int HttpPort = 0, string Secret = "")
{
    public const string FILE_NAME = "embedded-server.json";

    /// <summary>The identity the file's secret signs in as: it is used for nothing but that check.</summary>
    public const string OWNER_CHECK_USER = "vexarush-owner-check";

    /// <summary>The file for a running built-in server, its secret issued by that server.</summary>
    public static EmbeddedServerFile For(VexaRush.Server.EmbeddedServer server) =>
        new(Environment.ProcessId, server.Rooms.UdpPort, server.Rooms.UdpAlternativePort, server.Rooms.TcpPort, server.HttpBaseUrl.Port,
            server.Rooms.Tokens.Issue(OWNER_CHECK_USER));

    /// <summary>The config folder every profile of this user shares.</summary>
    public static string ConfigRoot(string profile) => Path.GetFullPath(Path.Combine(SettingsStore.ProfileFolder(profile), "..", ".."));

    public static string PathFor(string profile) => Path.Combine(ConfigRoot(profile), FILE_NAME);

    /// <summary>The server another running window of the game serves, if there is one.</summary>
    public static EmbeddedServerFile? Find(string profile) =>
        Read(PathFor(profile)) is { } found && found.ProcessId != Environment.ProcessId ? found : null;

    /// <summary>The file at <paramref name="path"/> when its process still runs and its ports are in range.</summary>
    public static EmbeddedServerFile? Read(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 4096) return null;
            var found = JsonSerializer.Deserialize<EmbeddedServerFile>(File.ReadAllText(path));
            if (found == null || !IsRunning(found.ProcessId)) return null;
            bool ports = found.UdpPort is > 0 and <= 65535 && found.TcpPort is >= -1 and <= 65535;
            return ports ? found : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the file for this process, owner-only; the returned handle removes it again.</summary>
    public IDisposable Publish(string profile) => PublishAt(PathFor(profile));

    /// <summary>As <see cref="Publish"/>, at a path of the caller's choosing.</summary>
    public IDisposable PublishAt(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(this));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        return new Removal(path, ProcessId);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private sealed class Removal(string path, int pid) : IDisposable
    {
        public void Dispose()
        {
            // Only this process's own file: a later window may have replaced it meanwhile.
            if (Find2(path) is { } current && current.ProcessId != pid) return;
            try { File.Delete(path); }
            catch (IOException) { }
        }

        private static EmbeddedServerFile? Find2(string path)
        {
            try { return JsonSerializer.Deserialize<EmbeddedServerFile>(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or JsonException) { return null; }
        }
    }
}
