/*
 * Times single-value writes and reads through SqlitePlayerPrefs beside the same work on a plain
 * SQLite table, in two categories that each take the plain code as baseline. Setup opens both
 * databases under one temporary folder, then fills them by calling the two write methods once, so
 * the reads depend on it having run. The methods share one key array, and the writers share a
 * round counter that picks which of two value sets goes out. Cleanup closes both databases before
 * it deletes the folder.
 */
using BattleCore.Platform.Desktop.Preferences;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;

namespace BattleCore.Benchmarks.Services;

/// <summary>
/// Writing 1,000 preference values and reading them back (each call 1,000 operations): our store (write-ahead log, full sync, one
/// committed statement per write) against plain rows written with Microsoft.Data.Sqlite in the default
/// journal mode, one transaction per write. Both are durable at the end of each write.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PreferencesBenchmarks
{
    /// <summary>
    /// Reported time and memory cover a whole loop of this many operations, so divide by it for the
    /// cost of one.
    /// </summary>
    private const int Count = 1_000;

    private readonly string[] _keys = new string[Count];
    private readonly string[][] _values = [new string[Count], new string[Count]];
    /// <summary>
    /// Only the low bit matters: it picks the value set in NextValues, and it keeps alternating
    /// even when the counter wraps past int.MaxValue.
    /// </summary>
    private int _round;
    private string _folder = "";
    private SqlitePlayerPrefs _store = null!;
    private SqliteConnection _plain = null!;
    private SqliteCommand _plainSet = null!;
    private SqliteCommand _plainGet = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fresh GUID gives each run its own folder, so the recursive delete in Cleanup can't
        // reach another run's data.
        _folder = Path.Combine(Path.GetTempPath(), "bc-bench-prefs-" + Guid.NewGuid().ToString("N"));
        for (var i = 0; i < Count; i++)
        {
            _keys[i] = "key." + i;
            _values[0][i] = "value of preference number " + i;
            _values[1][i] = "other value of preference " + i;
        }

        _store = new SqlitePlayerPrefs(new PlayerPrefsSettings { DataFolder = Path.Combine(_folder, "store") });
        // A read here keeps whatever the store does on first use out of the measured calls.
        _store.GetString("warm");

        Directory.CreateDirectory(Path.Combine(_folder, "plain"));
        // With pooling on, Dispose would hand the connection back to the pool with the file still
        // open, which can make deleting the folder fail.
        _plain = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_folder, "plain", "plain.db"),
            Pooling = false,
        }.ToString());
        _plain.Open();
        using (var create = _plain.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS rows (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);";
            create.ExecuteNonQuery();
        }

        // Both commands are built once and reused with new parameter values. The writes address
        // parameters by position, so $key must be added before $value.
        _plainSet = _plain.CreateCommand();
        _plainSet.CommandText = "INSERT OR REPLACE INTO rows (key, value) VALUES ($key, $value);";
        _plainSet.Parameters.Add("$key", SqliteType.Text);
        _plainSet.Parameters.Add("$value", SqliteType.Text);
        _plainGet = _plain.CreateCommand();
        _plainGet.CommandText = "SELECT value FROM rows WHERE key = $key;";
        _plainGet.Parameters.Add("$key", SqliteType.Text);

        // Reads find every key whichever benchmark runs first.
        PlainRowsTransactionEach();
        StoreWrites();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _plainSet.Dispose();
        _plainGet.Dispose();
        _plain.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Write")]
    public void PlainRowsTransactionEach()
    {
        var values = NextValues();
        for (var i = 0; i < Count; i++)
        {
            using var transaction = _plain.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to execute a command whose Transaction isn't the
            // connection's pending one, so it is set anew for each write.
            _plainSet.Transaction = transaction;
            _plainSet.Parameters[0].Value = _keys[i];
            _plainSet.Parameters[1].Value = values[i];
            _plainSet.ExecuteNonQuery();
            transaction.Commit();
        }

        _plainSet.Transaction = null;
    }

    [Benchmark]
    [BenchmarkCategory("Write")]
    public void StoreWrites()
    {
        var values = NextValues();
        for (var i = 0; i < Count; i++)
        {
            _store.SetString(_keys[i], values[i]);
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Read")]
    public int PlainRowsRead()
    {
        var read = 0;
        for (var i = 0; i < Count; i++)
        {
            _plainGet.Parameters[0].Value = _keys[i];
            // A missing key makes ExecuteScalar return null and adds 0. Summing the lengths and
            // returning the total keeps the reads from being optimised away.
            read += _plainGet.ExecuteScalar() is string s ? s.Length : 0;
        }

        return read;
    }

    [Benchmark]
    [BenchmarkCategory("Read")]
    public int StoreReads()
    {
        var read = 0;
        for (var i = 0; i < Count; i++)
        {
            read += _store.GetString(_keys[i]).Length;
        }

        return read;
    }

    // SQLite skips writing a row whose bytes did not change, so every call writes the other value set.
    private string[] NextValues() => _values[_round++ & 1];
}
