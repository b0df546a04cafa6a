using Microsoft.Data.Sqlite;

namespace BattleCore.Engine.Services.Preferences;

/// <summary>
/// The one SQLite file of the application's own data (preferences, the attribution outbox). Opens
/// connections in write-ahead-log mode with full syncing, so a committed write survives a crash of the
/// process or the machine. On Unix the folder it creates and the file are readable by the owner only.
/// </summary>
public sealed class SqliteDataFile
{
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object _gate = new();
    private bool _prepared;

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

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>A new open connection; the caller owns it. Creates the folder and the file on first use.</summary>
    public SqliteConnection Open()
    {
        Prepare();
        var builder = new SqliteConnectionStringBuilder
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
            // WAL: a commit is one append; FULL: the append is synced before the commit returns.
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection, "PRAGMA busy_timeout=30000;");
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new IOException($"Cannot open the data file '{FilePath}': {e.Message}", e);
        }
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Prepare()
    {
        lock (_gate)
        {
            if (_prepared)
            {
                return;
            }

            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(Folder);
            }
            else
            {
                if (!Directory.Exists(Folder))
                {
                    Directory.CreateDirectory(Folder, OwnerFolder);
                }

                // Create the file owner-only before SQLite does; its journal files copy the file's mode.
                if (!File.Exists(FilePath))
                {
                    using (new FileStream(FilePath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile }))
                    {
                    }
                }
                else if ((File.GetUnixFileMode(FilePath) & ~OwnerFile) != 0)
                {
                    File.SetUnixFileMode(FilePath, OwnerFile);
                }
            }

            _prepared = true;
        }
    }
}
