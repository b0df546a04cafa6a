/*
 * Keeps string pairs in an SQLite table through three prepared commands: one reads, one inserts or
 * overwrites, one deletes. The public calls on a key take the lock, get the commands from
 * Commands(), fill in the parameters and execute. Connection, commands and their parameter values
 * are shared state, so the lock is held from filling a parameter until the command has run. After
 * Dispose these calls throw ObjectDisposedException.
 */
using Microsoft.Data.Sqlite;

namespace BattleCore.Engine.Services.Preferences;

/// <summary>
/// Player preferences in one table of a <see cref="SqliteDataFile"/>. The file is opened on first use;
/// each write is its own committed statement, durable when the call returns. Safe to call from any thread.
/// </summary>
public sealed class SqlitePlayerPrefs : IPlayerPrefs, IDisposable
{
    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _get;
    private SqliteCommand? _set;
    private SqliteCommand? _delete;
    private bool _disposed;

    public SqlitePlayerPrefs(PlayerPrefsSettings settings)
        : this(new SqliteDataFile(settings))
    {
    }

    public SqlitePlayerPrefs(SqliteDataFile file)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
    }

    public SqliteDataFile File { get; }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var get = Commands().get;
            get.Parameters[0].Value = key;
            // ExecuteScalar gives null when no row matches, so only a missing key yields the
            // default; a stored empty string comes back as it is.
            return get.ExecuteScalar() is string value ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var set = Commands().set;
            // Positions follow the order of names given to Prepare: 0 is $key, 1 is $value.
            set.Parameters[0].Value = key;
            set.Parameters[1].Value = value;
            set.ExecuteNonQuery();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var delete = Commands().delete;
            delete.Parameters[0].Value = key;
            delete.ExecuteNonQuery();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var get = Commands().get;
            get.Parameters[0].Value = key;
            return get.ExecuteScalar() is string;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Without this flag the null connection would look like a first use, and the next call
            // would open the file again.
            _disposed = true;
            _get?.Dispose();
            _set?.Dispose();
            _delete?.Dispose();
            _connection?.Dispose();
            _connection = null;
        }
    }

    /// <summary>Forgets the connection without closing it, as a process killed mid-run would; for tests.</summary>
    internal void Abandon()
    {
        lock (_gate)
        {
            // The disposed flag stays as it was, so the next call opens a second connection and
            // prepares new commands on it.
            _connection = null;
            _get = _set = _delete = null;
        }
    }

    /// <summary>
    /// The caller must hold the lock and keep it while it uses the returned commands.
    /// </summary>
    private (SqliteCommand get, SqliteCommand set, SqliteCommand delete) Commands()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connection == null)
        {
            var connection = File.Open();
            SqliteDataFile.Execute(connection,
                "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            _get = Prepare(connection, "SELECT value FROM preferences WHERE key = $key;", "$key");
            // One statement covers both cases: setting "a" to "1" and then to "2" leaves a single
            // row holding "2", as excluded is the row the insert proposed.
            _set = Prepare(connection,
                "INSERT INTO preferences (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
                "$key", "$value");
            _delete = Prepare(connection, "DELETE FROM preferences WHERE key = $key;", "$key");
            // Assigned last, so when creating the table or preparing a command throws, the next
            // call starts the setup again.
            _connection = connection;
        }

        return (_get!, _set!, _delete!);
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names)
        {
            command.Parameters.Add(new SqliteParameter(name, SqliteType.Text));
        }

        command.Prepare();
        return command;
    }
}
