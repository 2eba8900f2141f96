/*
 * Keeps push tokens in the push_tokens table, where Register writes a user's row and Find reads it
 * back; nothing is cached here, and each call opens and disposes its own connection.
 */
namespace VexaRush.Server.Cloud;

/// <summary>Push-messaging tokens, one per signed-in user (the latest registration wins).</summary>
public sealed class PushTokenStore(CloudDatabaseFile database)
{
    public const int MAX_TOKEN_LENGTH = 512;

    /// <summary>Stores <paramref name="token"/> for <paramref name="userId"/>.</summary>
    public void Register(string userId, string token, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // ON CONFLICT needs a unique index or primary key on user_id, or the statement fails.
        // Times are not compared: the write that runs last wins, even with an earlier $now.
        command.CommandText = """
            INSERT INTO push_tokens (user_id, token, updated_ms) VALUES ($user, $token, $now)
            ON CONFLICT (user_id) DO UPDATE SET token = excluded.token, updated_ms = excluded.updated_ms
            """;
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    /// <summary>The token registered for <paramref name="userId"/>, or none.</summary>
    public string? Find(string userId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token FROM push_tokens WHERE user_id = $user";
        command.Parameters.AddWithValue("$user", userId);
        // No row gives null and a NULL column gives DBNull; the cast turns both into null.
        return command.ExecuteScalar() as string;
    }
}
