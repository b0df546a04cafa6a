using BattleCore.Engine.Services.Preferences;
using Microsoft.Data.Sqlite;

namespace BattleCore.Platform.Desktop.Preferences;

/// <summary>
/// Player preferences in one table of a <see cref="SqliteDataFile"/>. The file is opened on first use;
/// each write is its own committed statement, durable when the call returns. A file found damaged by any
/// call is moved aside and the call is served by a fresh file; every other failure is a
/// <see cref="DataFileException"/> naming the file. Safe to call from any thread and from several processes.
/// </summary>
public sealed class SqlitePlayerPrefs : IAtomicPlayerPrefs, IDisposable
{
    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _get;
    private SqliteCommand? _set;
    private SqliteCommand? _delete;
    private bool _disposed;

    /// <summary>A store over the data file of <paramref name="settings"/>; opened on first use.</summary>
    public SqlitePlayerPrefs(PlayerPrefsSettings settings)
        : this(new SqliteDataFile(settings))
    {
    }

    /// <summary>A store over <paramref name="file"/>, which may be shared with other users of the data file; opened on first use.</summary>
    public SqlitePlayerPrefs(SqliteDataFile file)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
    }

    /// <summary>The data file the store keeps its values in.</summary>
    public SqliteDataFile File { get; }

    /// <summary>Opens the store now and proves it can be written; throws <see cref="DataFileException"/> when it cannot be used.</summary>
    public void Verify()
    {
        lock (_gate)
        {
            File.Verify();
            Run(0, static (_, _) => 0);
        }
    }

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "")
    {
        PreferenceText.CheckKey(key);
        lock (_gate)
        {
            return Run(key, static (c, k) =>
            {
                c._get!.Parameters[0].Value = k;
                return c._get.ExecuteScalar() as string;
            }) ?? defaultValue;
        }
    }

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        PreferenceText.CheckKey(key);
        PreferenceText.CheckValue(key, value);
        lock (_gate)
        {
            Run((key, value), static (c, kv) => c.Write(kv.key, kv.value));
        }
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        PreferenceText.CheckKey(key);
        lock (_gate)
        {
            Run(key, static (c, k) =>
            {
                c._delete!.Parameters[0].Value = k;
                return c._delete.ExecuteNonQuery();
            });
        }
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        PreferenceText.CheckKey(key);
        lock (_gate)
        {
            return Run(key, static (c, k) =>
            {
                c._get!.Parameters[0].Value = k;
                return c._get.ExecuteScalar() is string;
            });
        }
    }

    /// <summary>Reads, changes and writes the key inside one immediate transaction, so writers in other processes wait their turn.</summary>
    public string Update(string key, Func<string?, string> change)
    {
        PreferenceText.CheckKey(key);
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            return Run((key, change), static (c, kc) =>
            {
                // IMMEDIATE takes the write lock before the read, so no other writer can slip in between.
                Execute(c._connection!, "BEGIN IMMEDIATE;");
                try
                {
                    c._get!.Parameters[0].Value = kc.key;
                    var value = kc.change(c._get.ExecuteScalar() as string);
                    PreferenceText.CheckValue(kc.key, value);
                    c.Write(kc.key, value);
                    Execute(c._connection!, "COMMIT;");
                    return value;
                }
                catch
                {
                    RollBack(c._connection!);
                    throw;
                }
            });
        }
    }

    /// <summary>Closes the store's connection; later calls throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    /// <summary>Forgets the connection without closing it, as a process killed mid-run would; for tests.</summary>
    internal void Abandon()
    {
        lock (_gate)
        {
            _connection = null;
            _get = _set = _delete = null;
        }
    }

    private int Write(string key, string value)
    {
        _set!.Parameters[0].Value = key;
        _set.Parameters[1].Value = value;
        return _set.ExecuteNonQuery();
    }

    // Runs one call; damage met on the way moves the file aside and the call runs again on a fresh file.
    private TResult Run<TState, TResult>(TState state, Func<SqlitePlayerPrefs, TState, TResult> call)
    {
        for (var attempt = 0; ; attempt++)
        {
            Connect();
            try
            {
                return call(this, state);
            }
            catch (SqliteException e) when (SqliteDataFile.IsDamage(e) && attempt < 2)
            {
                Close();
                // First look again at the file; if the same call meets damage twice, the check missed it.
                File.Recover(e, force: attempt == 1);
            }
            catch (SqliteException e)
            {
                throw File.Failure(e);
            }
        }
    }

    private void Connect(bool retried = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connection != null)
        {
            return;
        }

        var connection = File.Open();
        try
        {
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            _get = Prepare(connection, "SELECT value FROM preferences WHERE key = $key;", "$key");
            _set = Prepare(connection,
                "INSERT INTO preferences (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
                "$key", "$value");
            _delete = Prepare(connection, "DELETE FROM preferences WHERE key = $key;", "$key");
            _connection = connection;
        }
        catch (SqliteException e) when (SqliteDataFile.IsDamage(e) && !retried)
        {
            _get?.Dispose();
            _set?.Dispose();
            connection.Dispose();
            _get = _set = null;
            // Damage the first open's check did not see; the caller's loop has no connection to retry on yet.
            File.Recover(e, force: true);
            Connect(retried: true);
        }
        catch (SqliteException e)
        {
            _get?.Dispose();
            _set?.Dispose();
            connection.Dispose();
            _get = _set = null;
            throw File.Failure(e);
        }
    }

    private void Close()
    {
        _get?.Dispose();
        _set?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _connection = null;
        _get = _set = _delete = null;
    }

    private static void Execute(SqliteConnection connection, string sql) => SqliteDataFile.Execute(connection, sql);

    private static void RollBack(SqliteConnection connection)
    {
        try
        {
            Execute(connection, "ROLLBACK;");
        }
        catch (SqliteException)
        {
            // SQLite already ended the transaction (it does on some errors); nothing is left to undo.
        }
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
