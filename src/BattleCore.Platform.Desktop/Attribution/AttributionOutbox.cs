using BattleCore.Engine.Services.Preferences;
using Microsoft.Data.Sqlite;

namespace BattleCore.Engine.Services.Attribution;

/// <summary>
/// Tracked events waiting to be sent, in one table of the data file, oldest first. An added event is
/// committed when <see cref="Add"/> returns. Each instance holds one connection; safe from any thread.
/// </summary>
public sealed class AttributionOutbox : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    public AttributionOutbox(SqliteDataFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        _connection = file.Open();
        SqliteDataFile.Execute(_connection,
            "CREATE TABLE IF NOT EXISTS attribution_outbox (id INTEGER PRIMARY KEY AUTOINCREMENT, payload TEXT NOT NULL);");
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT COUNT(*) FROM attribution_outbox;";
                return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Stores <paramref name="payload"/> and returns its id.</summary>
    public long Add(string payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "INSERT INTO attribution_outbox (payload) VALUES ($payload) RETURNING id;";
            command.Parameters.AddWithValue("$payload", payload);
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>The oldest waiting event, or null when none waits.</summary>
    public (long Id, string Payload)? Oldest()
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT id, payload FROM attribution_outbox ORDER BY id LIMIT 1;";
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1)) : null;
        }
    }

    public void Remove(long id)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "DELETE FROM attribution_outbox WHERE id = $id;";
            command.Parameters.AddWithValue("$id", id);
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }
}
