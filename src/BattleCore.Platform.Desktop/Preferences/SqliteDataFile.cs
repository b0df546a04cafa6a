using System.Globalization;
using BattleCore.Engine.Services;
using Microsoft.Data.Sqlite;

namespace BattleCore.Platform.Desktop.Preferences;

/// <summary>
/// The one SQLite file of the application's own data (preferences, the attribution outbox). Opens
/// connections in write-ahead-log mode with full syncing, so a committed write survives a crash of the
/// process or the machine. On Unix the folder it creates and the file are readable by the owner only.
/// A file SQLite finds damaged is moved aside (with its log files, nothing deleted) and a fresh one is
/// started; a folder or file that cannot be used is a <see cref="DataFileException"/> naming it and why.
/// Safe to call from any thread.
/// </summary>
public sealed class SqliteDataFile
{
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode GroupAndOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    // SQLite's own log files beside the database; they belong to it and move with it.
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    private readonly object _gate = new();
    private readonly string? _memoryName;
    private readonly SqliteConnection? _memoryKeeper;
    private bool _prepared;
    private bool _checked;

    /// <summary>The file of <paramref name="settings"/>; throws <see cref="ArgumentException"/> for an empty folder or a file name that is not plain. Nothing is opened yet.</summary>
    public SqliteDataFile(PlayerPrefsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrWhiteSpace(settings.DataFolder))
        {
            throw new ArgumentException("PlayerPrefsSettings.DataFolder is empty.", nameof(settings));
        }

        if (string.IsNullOrWhiteSpace(settings.FileName) || settings.FileName != Path.GetFileName(settings.FileName) || settings.FileName is "." or "..")
        {
            throw new ArgumentException($"PlayerPrefsSettings.FileName '{settings.FileName}' must be a plain file name.", nameof(settings));
        }

        Folder = Path.GetFullPath(settings.DataFolder);
        FilePath = Path.Combine(Folder, settings.FileName);
    }

    private SqliteDataFile(string memoryName)
    {
        _memoryName = memoryName;
        Folder = string.Empty;
        FilePath = "memory:" + memoryName;

        // A shared in-memory database lives while one connection to it is open.
        _memoryKeeper = Connect();
    }

    /// <summary>Full path of the file's folder; empty for a file in memory.</summary>
    public string Folder { get; }

    /// <summary>Full path of the file; "memory:" and a name for a file in memory.</summary>
    public string FilePath { get; }

    /// <summary>True for a file kept in this process only (<see cref="InMemory"/>).</summary>
    public bool IsInMemory => _memoryKeeper != null;

    /// <summary>A data file kept in this process's memory, for a host with no usable folder: nothing outlives the process.</summary>
    public static SqliteDataFile InMemory() => new("data-" + Guid.NewGuid().ToString("N"));

    /// <summary>True when SQLite reports the file damaged: not a database, or malformed.</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26;

    /// <summary>
    /// A new open connection; the caller owns it. Creates the folder and the file on first use; the first open
    /// checks the whole file, and a damaged one is moved aside for a fresh one.
    /// </summary>
    public SqliteConnection Open()
    {
        lock (_gate)
        {
            return OpenChecked();
        }
    }

    /// <summary>Opens the file now and writes to it, so a file or folder that cannot be used is found at start-up.</summary>
    public void Verify()
    {
        lock (_gate)
        {
            using var connection = OpenChecked();
            try
            {
                Execute(connection, "CREATE TABLE IF NOT EXISTS data_file (name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
                Execute(connection,
                    "INSERT INTO data_file (name, value) VALUES ('opened', strftime('%Y-%m-%dT%H:%M:%fZ')) ON CONFLICT (name) DO UPDATE SET value = excluded.value;");
            }
            catch (SqliteException e)
            {
                throw Failure(e);
            }
        }
    }

    /// <summary>
    /// For a user whose open connection met damage (close it first): checks the file at its path again and moves
    /// it aside when it is damaged; with <paramref name="force"/>, moves it aside without checking, for damage
    /// that the check does not see.
    /// </summary>
    public void Recover(SqliteException cause, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(cause);
        lock (_gate)
        {
            if (IsInMemory)
            {
                throw Failure(cause);
            }

            if (force)
            {
                MoveAside(Said(cause));
                return;
            }

            // Another process may have replaced the file already; only what is at the path now is judged.
            _checked = false;
            using var connection = OpenChecked();
        }
    }

    /// <summary>The error to raise for <paramref name="e"/>: names the file and says what is wrong in words.</summary>
    public DataFileException Failure(SqliteException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var reason = (e.SqliteErrorCode & 0xFF) switch
        {
            3 or 23 => "cannot be accessed: permission denied",
            5 or 6 => "is locked by another program",
            8 => "is read-only",
            10 => "cannot be read or written (a disk I/O error: the disk may be full, over a file-size limit, or failing)",
            11 or 26 => "is damaged",
            13 => "cannot be written: the disk is full",
            14 => "cannot be opened",
            _ => "failed",
        };
        return new DataFileException(FilePath, $"Data file '{FilePath}' {reason} (SQLite: {Said(e)}).", e);
    }

    /// <summary>SQLite's own words for <paramref name="e"/>, without the wrapper's "SQLite Error N" frame.</summary>
    public static string Said(SqliteException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var m = e.Message;
        var open = m.IndexOf('\'');
        var close = m.LastIndexOf('\'');
        return m.StartsWith("SQLite Error", StringComparison.Ordinal) && close > open + 1 ? m[(open + 1)..close] : m;
    }

    /// <summary>Runs one statement without parameters or results on <paramref name="connection"/>.</summary>
    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteConnection OpenChecked()
    {
        if (IsInMemory)
        {
            return Connect();
        }

        Prepare();
        string damage;
        try
        {
            var connection = Connect();
            try
            {
                var found = _checked ? null : QuickCheck(connection);
                if (found == null)
                {
                    _checked = true;
                    return connection;
                }

                damage = found;
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                damage = Said(e);
            }
            catch
            {
                connection.Dispose();
                throw;
            }

            connection.Dispose();
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            damage = Said(e);
        }
        catch (SqliteException e)
        {
            throw Failure(e);
        }

        MoveAside(damage);
        try
        {
            var fresh = Connect();
            _checked = true;
            return fresh;
        }
        catch (SqliteException e)
        {
            throw Failure(e);
        }
    }

    private SqliteConnection Connect()
    {
        var builder = _memoryName != null
            ? new SqliteConnectionStringBuilder { DataSource = _memoryName, Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared, Pooling = false }
            : new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would stay open after Dispose and keep the file's lock past a "restart".
                Pooling = false,
                DefaultTimeout = 30,
            };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            if (_memoryName == null)
            {
                // WAL: a commit is one append; FULL: the append is synced before the commit returns.
                Execute(connection, "PRAGMA journal_mode=WAL;");
                Execute(connection, "PRAGMA synchronous=FULL;");
                Execute(connection, "PRAGMA busy_timeout=30000;");
            }

            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The structure of every page; a few milliseconds for a preferences file. Null when sound.
    private static string? QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(1);";
        var result = command.ExecuteScalar() as string;
        return result == "ok" ? null : result ?? "the check gave no answer";
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; Taken(aside); n++)
        {
            aside = $"{FilePath}.damaged-{stamp}-{n}";
        }

        try
        {
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, aside);
            }

            foreach (var suffix in Companions)
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, aside + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(FilePath, $"Data file '{FilePath}' is damaged ({reason}) and cannot be moved aside to '{aside}': {e.Message}", e);
        }

        Log.Warning($"Data file '{FilePath}' is damaged ({reason}); kept it as '{aside}' and started a fresh one.");
        _prepared = false;
        _checked = true;
        Prepare();
    }

    private static bool Taken(string path)
    {
        if (File.Exists(path) || Directory.Exists(path))
        {
            return true;
        }

        foreach (var suffix in Companions)
        {
            if (File.Exists(path + suffix))
            {
                return true;
            }
        }

        return false;
    }

    private void Prepare()
    {
        // A folder removed while the program runs is made again rather than failing every later open.
        if (_prepared && Directory.Exists(Folder))
        {
            return;
        }

        try
        {
            PrepareFolder();
            PrepareFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not DataFileException)
        {
            throw new DataFileException(FilePath, $"Data file '{FilePath}' cannot be used: {e.Message}", e);
        }

        _prepared = true;
    }

    private void PrepareFolder()
    {
        if (File.Exists(Folder))
        {
            throw new DataFileException(Folder, $"Data folder '{Folder}' is a file, not a folder.");
        }

        if (!Directory.Exists(Folder))
        {
            try
            {
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(Folder);
                }
                else
                {
                    Directory.CreateDirectory(Folder, OwnerFolder);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFileException(Folder, $"Data folder '{Folder}' cannot be made: {e.Message}", e);
            }

            return;
        }

        // Root may write anywhere; the bits say what the owner meant, so they are read rather than tried.
        if (UnixFileStatus.Of(Folder) is { } status && status.Owner == UnixFileStatus.CurrentUser
            && (status.Mode & (UnixFileMode.UserWrite | UnixFileMode.UserExecute)) != (UnixFileMode.UserWrite | UnixFileMode.UserExecute))
        {
            throw new DataFileException(Folder, $"Data folder '{Folder}' is read-only (mode {Octal(status.Mode)}): make it writable (chmod u+wx) or keep the data elsewhere.");
        }
    }

    private void PrepareFile()
    {
        if (Directory.Exists(FilePath))
        {
            throw new DataFileException(FilePath, $"Data file '{FilePath}' is a folder, not a file: move it away or keep the data elsewhere.");
        }

        if (OperatingSystem.IsWindows())
        {
            if (File.Exists(FilePath) && File.GetAttributes(FilePath).HasFlag(FileAttributes.ReadOnly))
            {
                throw new DataFileException(FilePath, $"Data file '{FilePath}' is read-only: clear its read-only attribute to keep saving.");
            }

            return;
        }

        if (!File.Exists(FilePath))
        {
            // Create the file owner-only before SQLite does; its journal files copy the file's mode.
            try
            {
                using (new FileStream(FilePath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile }))
                {
                }

                return;
            }
            catch (IOException) when (File.Exists(FilePath))
            {
                // Another game sharing the folder made it between the look and the create: check theirs below.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFileException(FilePath, $"Data file '{FilePath}' cannot be made: {e.Message}", e);
            }
        }

        var mode = File.GetUnixFileMode(FilePath);
        if (UnixFileStatus.Of(FilePath) is { } status)
        {
            if (!status.IsRegular)
            {
                throw new DataFileException(FilePath, $"Data file '{FilePath}' is not a regular file: move it away or keep the data elsewhere.");
            }

            if (UnixFileStatus.CurrentUser is { } user && status.Owner != user)
            {
                throw new DataFileException(FilePath, $"Data file '{FilePath}' belongs to another user (uid {status.Owner}, this is uid {user}): run as its owner or keep the data elsewhere.");
            }

            mode = status.Mode;
        }

        if ((mode & UnixFileMode.UserWrite) == 0)
        {
            throw new DataFileException(FilePath, $"Data file '{FilePath}' is read-only (mode {Octal(mode)}): make it writable (chmod u+w) to keep saving.");
        }

        // Tighten to the owner only; never add a permission the user took away.
        if ((mode & GroupAndOthers) != 0)
        {
            File.SetUnixFileMode(FilePath, mode & ~GroupAndOthers);
        }
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1FF, 8).PadLeft(3, '0');
}
