using BenchmarkDotNet.Attributes;
using Dashblade.Engine;
using Microsoft.Data.Sqlite;

namespace Dashblade.Bench;

/// <summary>
/// A committed SetInt of the store next to a bare SQLite upsert of one row (same settings:
/// WAL, synchronous NORMAL), and a batch of three writes, which the store syncs to the disk.
/// </summary>
public class PreferencesBench
{
    string dir = "";
    SqlitePreferences store = null!;
    SqliteConnection bare = null!;
    SqliteCommand upsert = null!;
    int value;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("dashblade-bench-").FullName;
        store = new SqlitePreferences(Path.Combine(dir, "prefs.db"));
        bare = new SqliteConnection($"Data Source={Path.Combine(dir, "bare.db")};Pooling=False");
        bare.Open();
        foreach (var sql in new[] { "PRAGMA journal_mode = WAL", "PRAGMA synchronous = NORMAL", "CREATE TABLE IF NOT EXISTS t(k TEXT PRIMARY KEY, v INTEGER) WITHOUT ROWID" })
        {
            using var c = bare.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        upsert = bare.CreateCommand();
        upsert.CommandText = "INSERT INTO t(k, v) VALUES($k, $v) ON CONFLICT(k) DO UPDATE SET v = excluded.v";
        upsert.Parameters.Add("$k", SqliteType.Text).Value = "souls";
        upsert.Parameters.Add("$v", SqliteType.Integer);
        upsert.Prepare();
    }

    [Benchmark(Baseline = true)]
    public void BareUpsert()
    {
        upsert.Parameters[1].Value = ++value;
        upsert.ExecuteNonQuery();
    }

    [Benchmark]
    public void StoreSetInt() => store.SetInt("souls", ++value);

    /// <summary>A purchase as the items screen stores it: price, ownership and equipment in one batch, synced to the disk.</summary>
    [Benchmark]
    public void StoreBatchOfThree() => store.Batch(() =>
    {
        store.SetInt("souls", ++value);
        store.SetInt("itemPurchaseStateweaponsword" + (value & 7), value & 1);
        store.SetString("equippedweapon", "sword" + (value & 7));
    });

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        upsert.Dispose();
        bare.Dispose();
        Directory.Delete(dir, true);
    }
}
