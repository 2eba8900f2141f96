using Microsoft.Data.Sqlite;

namespace VexaRush.Server.Cloud;

/// <summary>
/// The SQLite file <c>cloud.db</c> in the data folder that holds what the cloud services store: analytics events
/// and user properties, and push-messaging tokens. Every statement is parameterised.
/// </summary>
public sealed class CloudDatabaseFile
{
    public const string FILE_NAME = "cloud.db";

    private const string SCHEMA = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            cloud_name TEXT NOT NULL,
            properties TEXT NOT NULL,
            user_id TEXT,
            room_id TEXT,
            app_version TEXT,
            time_ms INTEGER NOT NULL,
            received_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS analytics_events_name ON analytics_events (name);
        CREATE INDEX IF NOT EXISTS analytics_events_time ON analytics_events (time_ms);
        CREATE INDEX IF NOT EXISTS analytics_events_received ON analytics_events (received_ms);
        CREATE TABLE IF NOT EXISTS analytics_batches (
            batch_id TEXT PRIMARY KEY,
            received_ms INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS analytics_user_properties (
            user_id TEXT NOT NULL,
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, key)
        );
        CREATE TABLE IF NOT EXISTS push_tokens (
            user_id TEXT PRIMARY KEY,
            token TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        """;

    private readonly string connectionString;

    /// <summary>Opens (creating if needed) the file in <paramref name="dataFolder"/> and brings its tables up to date.</summary>
    public CloudDatabaseFile(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FILE_NAME);
        MakeOwnerOnly(dataFolder, FilePath);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = SCHEMA;
        command.ExecuteNonQuery();
        AddColumnIfMissing(connection, "analytics_events", "app_version", "TEXT");
    }

    // A file made before a column existed keeps its rows; the column is added empty for them.
    private static void AddColumnIfMissing(SqliteConnection connection, string table, string column, string type)
    {
        using var info = connection.CreateCommand();
        info.CommandText = $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = '{column}'";
        if (Convert.ToInt64(info.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0) return;
        using var alter = connection.CreateCommand();
        alter.CommandText = $"ALTER TABLE {table} ADD COLUMN {column} {type}";
        alter.ExecuteNonQuery();
    }

    public string FilePath { get; }

    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Everyone's push tokens and analytics are in the file: the folder and the file are the owner's alone. SQLite
    // gives its journal files the mode of the database file, so they follow.
    private static void MakeOwnerOnly(string folder, string file)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        Directory.CreateDirectory(folder, OwnerFolder);
        if ((File.GetUnixFileMode(folder) & ~OwnerFolder) != 0) File.SetUnixFileMode(folder, OwnerFolder);
        using (new FileStream(file, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, UnixCreateMode = OwnerFile }))
        {
        }

        foreach (var path in new[] { file, file + "-wal", file + "-shm" })
        {
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~OwnerFile) != 0) File.SetUnixFileMode(path, OwnerFile);
        }
    }

    /// <summary>A new open connection; the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Opens the file of <paramref name="dataFolder"/> if it exists, without creating anything.</summary>
    public static SqliteConnection? OpenExisting(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FILE_NAME);
        if (!File.Exists(path)) return null;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        return connection;
    }
}
