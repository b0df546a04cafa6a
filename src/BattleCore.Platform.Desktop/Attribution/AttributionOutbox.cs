using BattleCore.Platform.Desktop.Preferences;
using Microsoft.Data.Sqlite;

namespace BattleCore.Platform.Desktop.Attribution;

/// <summary>
/// Tracked events waiting to be sent, in one table of the data file, oldest first. An added event is
/// committed when <see cref="Add"/> returns; the table holds at most a set number, dropping the oldest past
/// it. Each instance holds one connection; safe from any thread.
/// </summary>
public sealed class AttributionOutbox : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    /// <summary>Opens a connection to <paramref name="file"/> and creates the events table when it is missing.</summary>
    public AttributionOutbox(SqliteDataFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        _connection = file.Open();
        SqliteDataFile.Execute(_connection,
            "CREATE TABLE IF NOT EXISTS attribution_outbox (id INTEGER PRIMARY KEY AUTOINCREMENT, payload TEXT NOT NULL);");
    }

    /// <summary>Events waiting in the table.</summary>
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

    /// <summary>
    /// Stores <paramref name="payload"/> and, in the same transaction, drops the oldest events past
    /// <paramref name="limit"/>; returns how many were dropped.
    /// </summary>
    public int Add(string payload, int limit)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using (var insert = _connection.CreateCommand())
            {
                insert.CommandText = "INSERT INTO attribution_outbox (payload) VALUES ($payload);";
                insert.Parameters.AddWithValue("$payload", payload);
                insert.ExecuteNonQuery();
            }

            int dropped;
            using (var trim = _connection.CreateCommand())
            {
                // Everything older than the newest `limit` events goes.
                trim.CommandText = "DELETE FROM attribution_outbox WHERE id <= (SELECT id FROM attribution_outbox ORDER BY id DESC LIMIT 1 OFFSET $limit);";
                trim.Parameters.AddWithValue("$limit", limit);
                dropped = trim.ExecuteNonQuery();
            }

            transaction.Commit();
            return dropped;
        }
    }

    /// <summary>Folds the write-ahead log back into the file and truncates it, so sent events leave no trail on disk.</summary>
    public void Checkpoint()
    {
        lock (_gate)
        {
            SqliteDataFile.Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE);");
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

    /// <summary>Deletes the event of <paramref name="id"/> once it was delivered; an unknown id is ignored.</summary>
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

    /// <summary>Closes the connection; the waiting events stay in the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }
}
