/*
 * Tests the preference stores: an in-memory one and a SQLite one that must behave alike, and the
 * SQLite one when its file or process fails. PreferencesTests covers kinds, defaults, batches and
 * damaged files, and kills a child process in the middle of batches. PreferencesFaultTests puts
 * folders, foreign tables, edited rows, full stores and read-only files in the way, and runs
 * killed single writes in parallel. Most SQLite tests follow one path: write, close or kill,
 * reopen the same path, then read back. ImmutableFilesFactAttribute skips the one test that needs
 * a file even root cannot write.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and no store
    /// is shared between cases.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dashblade-prefs-").FullName;
    string DbPath => Path.Combine(dir, "prefs.db");

    public void Dispose() => Directory.Delete(dir, true);

    public static IEnumerable<object[]> Stores() => new[] { new object[] { "memory" }, new object[] { "sqlite" } };

    IPreferences Open(string kind) => kind == "memory" ? new MemoryPreferences() : new SqlitePreferences(DbPath);

    [Theory]
    [MemberData(nameof(Stores))]
    public void KindsAndDefaults(string kind)
    {
        var s = Open(kind);
        Assert.Equal(1000, s.GetInt("rating", 1000));
        Assert.Equal("fallback", s.GetString("name", "fallback"));
        Assert.True(s.GetBool("flag", true));
        s.SetInt("rating", 1200);
        s.SetString("name", "Kai");
        s.SetBool("flag", false);
        Assert.Equal(1200, s.GetInt("rating"));
        Assert.Equal("Kai", s.GetString("name"));
        Assert.False(s.GetBool("flag", true));
        // a key holds one kind: reading it as another gives the caller's default
        Assert.Equal(-1, s.GetInt("name", -1));
        s.SetString("rating", "text now");
        // Writing a text over a number replaces the kind too, so the old 1200 must not show
        // through and the caller's default comes back.
        Assert.Equal(7, s.GetInt("rating", 7));
        s.DeleteKey("name");
        Assert.False(s.HasKey("name"));
        (s as IDisposable)?.Dispose();
    }

    [Fact]
    public void ValuesSurviveCloseAndReopen()
    {
        using (var s = new SqlitePreferences(DbPath))
        {
            s.SetInt("souls", 4321);
            s.SetString("equippedweapon", "sword2");
            s.SetBool("hasCompensated", true);
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }
        using (var s = new SqlitePreferences(DbPath))
        {
            Assert.Equal(4321, s.GetInt("souls"));
            Assert.Equal("sword2", s.GetString("equippedweapon"));
            Assert.True(s.GetBool("hasCompensated"));
            Assert.False(s.HasKey("gone"));
            // A null path means the file was accepted as it stood and not moved away as damaged.
            Assert.Null(s.setAsidePath);
        }
    }

    [Fact]
    public void WritesAreDurableWithoutAClose()
    {
        var s = new SqlitePreferences(DbPath);
        s.SetInt("souls", 99);
        // a second connection sees the committed value while the first is still open
        using var other = new SqlitePreferences(DbPath);
        Assert.Equal(99, other.GetInt("souls"));
        s.Dispose();
    }

    [Theory]
    [InlineData("not a database at all, just text")]
    [InlineData("SQLite format 3\0garbage garbage garbage garbage garbage")]
    public void DamagedFileIsKeptAsideAndAFreshStoreStarts(string content)
    {
        File.WriteAllText(DbPath, content + new string('x', 4096));
        using var cap = Log.Capture();
        using var s = new SqlitePreferences(DbPath);
        Assert.NotNull(s.setAsidePath);
        Assert.True(File.Exists(s.setAsidePath));
        // Shows that the file set aside still holds the damaged content, so a user could try to
        // rescue it.
        Assert.StartsWith(content[..10], File.ReadAllText(s.setAsidePath!));
        Assert.Contains(cap.texts, t => t.Contains(s.setAsidePath!));
        s.SetInt("fresh", 1);
        Assert.Equal(1, s.GetInt("fresh"));
        s.Dispose();
        using var again = new SqlitePreferences(DbPath);
        Assert.Equal(1, again.GetInt("fresh"));
        // The replacement store is a valid file, so opening it again must not set anything aside.
        Assert.Null(again.setAsidePath);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ABatchIsReadInsideAndKeptWhole(string kind)
    {
        var s = Open(kind);
        s.SetInt("souls", 500);
        s.SetString("old", "x");
        s.Batch(() =>
        {
            s.SetInt("souls", s.GetInt("souls") - 300);
            // Reads inside a batch see its own earlier writes: 500 - 300 gives 200 before anything
            // is committed.
            Assert.Equal(200, s.GetInt("souls"));
            s.SetInt("itemPurchaseState0sword1", 1);
            s.DeleteKey("old");
            // a batch inside a batch joins it
            s.Batch(() => s.SetBool("equipped", true));
            Assert.True(s.GetBool("equipped"));
        });
        // The two writes before the batch count one each and the whole batch counts as one more,
        // giving 3. The nested batch adds nothing, because it joined the outer one.
        if (s is MemoryPreferences m) Assert.Equal((1, 3), (m.batchCount, m.writeCount));
        (s as IDisposable)?.Dispose();
        // A memory store has no file to reopen, so the same object is read on. SQLite is opened
        // anew to prove that the values reached the disk.
        var r = kind == "memory" ? s : new SqlitePreferences(DbPath);
        Assert.Equal(200, r.GetInt("souls"));
        Assert.Equal(1, r.GetInt("itemPurchaseState0sword1"));
        Assert.True(r.GetBool("equipped"));
        Assert.False(r.HasKey("old"));
        (r as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ABatchThatThrowsKeepsNoneOfItsWrites(string kind)
    {
        var s = Open(kind);
        s.SetInt("souls", 500);
        s.SetString("name", "Kai");
        var e = Assert.Throws<InvalidOperationException>(() => s.Batch(() =>
        {
            s.SetInt("souls", 0);
            s.DeleteKey("name");
            // Wipes the store in the middle of the batch, so undoing it has to restore keys the
            // batch never named as well as those it changed.
            s.DeleteAll();
            s.SetInt("item", 1);
            throw new InvalidOperationException("refused");
        }));
        // The caller's own exception comes out unwrapped, so callers can tell their refusal from a
        // storage failure.
        Assert.Equal("refused", e.Message);
        Assert.Equal(500, s.GetInt("souls"));
        Assert.Equal("Kai", s.GetString("name"));
        Assert.False(s.HasKey("item"));
        // the store goes on as before: the next write is stored on its own
        s.SetInt("after", 1);
        (s as IDisposable)?.Dispose();
        var r = kind == "memory" ? s : new SqlitePreferences(DbPath);
        Assert.Equal((500, "Kai", false, 1), (r.GetInt("souls"), r.GetString("name"), r.HasKey("item"), r.GetInt("after")));
        (r as IDisposable)?.Dispose();
    }

    [Fact]
    public void DeleteAllInABatchIsStoredInItsPlace()
    {
        using (var s = new SqlitePreferences(DbPath))
        {
            s.SetInt("a", 1);
            // Order matters here: b is written before the wipe and must go, c after it and must
            // stay. Running the wipe first would keep b, and running it last would lose c.
            s.Batch(() =>
            {
                s.SetInt("b", 2);
                s.DeleteAll();
                s.SetInt("c", 3);
            });
        }
        using var r = new SqlitePreferences(DbPath);
        Assert.Equal((false, false, 3), (r.HasKey("a"), r.HasKey("b"), r.GetInt("c")));
    }

    [Fact]
    public async Task AProcessKilledInTheMiddleOfBatchesLeavesEachBatchWholeOrAbsent()
    {
        // A fixed seed repeats the chosen waits, though the exact moment of each kill still
        // depends on the machine.
        var random = new Random(12);
        // Carries the number from round to round, because the writer resumes from what the store
        // holds and never starts again at zero.
        var lastStored = 0;
        for (var round = 0; round < 40; round++)
        {
            using var child = Program.StartChild(BatchWriter.Command, DbPath);
            string? first;
            try { first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
            catch (TimeoutException) { first = "no output"; }
            if (first != "ready")
            {
                child.Kill();
                await child.WaitForExitAsync();
                Assert.Fail($"the writer did not start: {first} {await child.StandardError.ReadToEndAsync()}");
            }
            // let a few batches finish (each is synced to the disk, and a busy machine slows the writer down), then kill it at a random moment
            var printed = new List<int>();
            // The upper bound is exclusive, so this waits for one to four finished batches before
            // the kill.
            for (var wait = random.Next(1, 5); printed.Count < wait;)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                // Null means the output has ended, so the writer is gone and no further line will
                // come.
                if (line == null) break;
                printed.Add(int.Parse(line));
            }
            await Task.Delay(random.Next(0, 4));
            child.Kill();
            await child.WaitForExitAsync();
            var output = await child.StandardOutput.ReadToEndAsync();
            // only lines ended by a newline were printed whole, after their batch returned
            printed.AddRange(output.Split('\n')[..^1].Select(int.Parse));
            // The last number printed is the least the store may hold. It can hold more, since a
            // batch may be committed just before the kill and its number never printed.
            var committed = printed.Count > 0 ? printed[^1] : lastStored;

            using var s = new SqlitePreferences(DbPath);
            Assert.Null(s.setAsidePath);
            var n = s.GetInt(BatchWriter.Key(0));
            // Each batch sets all the keys to the same number, so two different values would mean
            // that a batch was stored in part.
            for (var i = 1; i < BatchWriter.Keys; i++)
                Assert.True(s.GetInt(BatchWriter.Key(i)) == n, $"round {round}: key {i} holds {s.GetInt(BatchWriter.Key(i))}, key 0 holds {n}");
            if (n > 0)
            {
                // Batch n also writes this text and deletes the one of batch n - 1, so both kinds
                // of change are checked against the same number.
                Assert.Equal("batch " + n, s.GetString("gone" + n));
                Assert.False(s.HasKey("gone" + (n - 1)), $"round {round}: batch {n} kept the key it deleted");
            }
            Assert.True(n >= committed, $"round {round}: batch {committed} returned but the store holds {n}");
            lastStored = n;
        }
        // every round waits for at least one finished batch
        Assert.True(lastStored >= 40, $"too few batches ran to test anything ({lastStored})");
    }
}

public sealed class PreferencesFaultTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashblade-prefs-").FullName;
    string DbPath => Path.Combine(dir, "prefs.db");

    public void Dispose()
    {
        // The flag has to go first: an immutable file cannot be deleted, and a test that failed
        // halfway may have left it set.
        Immutable(DbPath, false);
        Directory.Delete(dir, true);
    }

    /// <summary>Sets or clears the file's immutable flag (read-only even for root); false when the system does not allow it.</summary>
    static bool Immutable(string path, bool on)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(path)) return false;
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [on ? "+i" : "-i", path]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when chattr cannot be started, which counts as the system
            // not allowing the flag.
            return false;
        }
    }

    /// <summary>
    /// Closes the store before returning, so a test can tamper with the files while no connection
    /// holds them.
    /// </summary>
    void Seed(params (string key, int value)[] pairs)
    {
        using var s = new SqlitePreferences(DbPath);
        foreach (var (k, v) in pairs) s.SetInt(k, v);
    }

    /// <summary>
    /// SQLite keeps its write-ahead log and shared memory next to the database under the first two
    /// names; the third is the database file itself.
    /// </summary>
    public static TheoryData<string> InTheWay() => new() { "prefs.db-wal", "prefs.db-shm", "prefs.db" };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void AFolderInTheWayIsExplainedAndTheStoreIsLeftAsItIs(string folder)
    {
        // When the folder takes the database's own name there can be no store before it, so
        // nothing is seeded and the byte comparison is skipped.
        if (folder != "prefs.db") Seed(("souls", 3000));
        var before = File.Exists(DbPath) ? File.ReadAllBytes(DbPath) : null;
        Directory.CreateDirectory(Path.Combine(dir, folder));
        var e = Assert.Throws<PreferencesOpenException>(() => new SqlitePreferences(DbPath));
        Assert.Contains(DbPath, e.Message);
        Assert.Contains("folder", e.Message);
        Assert.DoesNotContain("Could not find", e.Message);
        // An obstacle is not damage: setting the file aside here would cost the player a healthy
        // store.
        Assert.Empty(Directory.GetFiles(dir, "*damaged*"));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(DbPath));
        Directory.Delete(Path.Combine(dir, folder));
        if (before != null)
        {
            using var s = new SqlitePreferences(DbPath);
            Assert.Equal(3000, s.GetInt("souls"));
        }
    }

    [Fact]
    public void AStoreWithATableThatIsNotOursIsRefusedAndLeftAsItIs()
    {
        // Without pooling, disposing the connection really closes the file, so the store opened
        // next meets no leftover handle.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The table has the right name but other columns, so finding a table called prefs is
            // not enough to accept the file.
            cmd.CommandText = "CREATE TABLE prefs(name TEXT, value BLOB); INSERT INTO prefs VALUES('souls', NULL)";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(DbPath);
        var e = Assert.Throws<PreferencesOpenException>(() => new SqlitePreferences(DbPath));
        Assert.Contains(DbPath, e.Message);
        Assert.Contains("did not make", e.Message);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(dir, "*damaged*"));
    }

    [Fact]
    public void ATruncatedStoreIsKeptAsideAsDamaged()
    {
        // About 120,000 characters spread over many pages, so cutting the file in half is certain
        // to lose some of them.
        using (var s = new SqlitePreferences(DbPath))
            for (var i = 0; i < 400; i++) s.SetString("key" + i, new string('x', 300));
        var bytes = File.ReadAllBytes(DbPath);
        // Removes the side files as well, so SQLite cannot rebuild the missing half from a
        // leftover log.
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 2)]);
        using var again = new SqlitePreferences(DbPath);
        Assert.NotNull(again.setAsidePath);
        Assert.Equal(0, again.count);
    }

    [Fact]
    public void EditedRowsReadAsTheNearestValueTheStoreHolds()
    {
        Seed(("souls", 1));
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // 9223372036854775808 is one more than a 64-bit integer holds, so SQLite stores it as
            // a real number. The other rows put in a value below the int range, a word where a
            // number belongs, a kind the store does not know, and a fractional column type for
            // souls.
            cmd.CommandText = "INSERT INTO prefs VALUES('huge', 0, 9223372036854775808, NULL); INSERT INTO prefs VALUES('low', 0, -5000000000, NULL);" +
                              "INSERT INTO prefs VALUES('word', 0, 'many', NULL); INSERT INTO prefs VALUES('odd', 7, 1, NULL); UPDATE prefs SET number = 2.5e9 WHERE key = 'souls'";
            cmd.ExecuteNonQuery();
        }
        using var cap = Log.Capture();
        using var s = new SqlitePreferences(DbPath);
        // Numbers out of range are clamped to the nearest int. The word reads as 0 and not as the
        // default 9, because the key exists and is of the number kind.
        Assert.Equal((int.MaxValue, int.MaxValue, int.MinValue, 0), (s.GetInt("huge"), s.GetInt("souls"), s.GetInt("low"), s.GetInt("word", 9)));
        Assert.False(s.HasKey("odd"));
        Assert.Single(cap.texts, t => t.Contains("unknown kind"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("disk full")]
    public void RefusedWritesStayInMemoryAreToldOnceAndAreStoredWhenTheStoreCanBeWritten(string how)
    {
        if (how == "memory")
        {
            var memory = new MemoryPreferences();
            memory.SetInt("souls", 10);
            memory.refuseWrites = "the disk is full";
            RefusedThenRecovered(memory, () => memory.refuseWrites = null);
            return;
        }
        Seed(("souls", 10));
        var sql = new SqlitePreferences(DbPath);
        Assert.Null(sql.writeProblem);
        // The cap on pages stops the file from growing, which stands for a full disk; raising it
        // later plays the part of freed space.
        sql.LimitPages(1);
        RefusedThenRecovered(sql, () => sql.LimitPages(100000));
    }

    /// <summary>
    /// A few hundred kills at random moments of single writes, four stores at a time: every
    /// write that returned is there after the kill, the store opens undamaged, and the write
    /// under way is whole or absent.
    /// </summary>
    [Fact]
    public async Task KilledInTheMiddleOfSingleWritesTheStoreLosesNothingThatReturned()
    {
        const int stores = 4, rounds = 75;
        // Each store has its own file and its own seed, so the four run side by side without
        // touching each other's data.
        var kills = await Task.WhenAll(Enumerable.Range(0, stores).Select(i => KillRounds(Path.Combine(dir, $"kill{i}.db"), rounds, i)));
        Assert.Equal(stores * rounds, kills.Sum());
    }

    static async Task<int> KillRounds(string path, int rounds, int seed)
    {
        var random = new Random(seed);
        var lastStored = 0;
        for (var round = 0; round < rounds; round++)
        {
            using var child = Program.StartChild(SingleWriter.Command, path);
            var first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (first != "ready")
            {
                // The child must end before its error output is read to the end, or that read
                // would wait for as long as it lives.
                child.Kill();
                Assert.Fail($"the writer did not start: {first} {await child.StandardError.ReadToEndAsync()}");
            }
            await Task.Delay(random.Next(0, 30));
            child.Kill();
            await child.WaitForExitAsync();
            // The piece after the last newline is dropped, because the kill may have cut a number
            // short there.
            var printed = (await child.StandardOutput.ReadToEndAsync()).Split('\n')[..^1];
            // This loop does not wait for a first write, so a round may print nothing; the number
            // from the round before is then the least that must be there.
            var returned = printed.Length > 0 ? int.Parse(printed[^1], System.Globalization.CultureInfo.InvariantCulture) : lastStored;
            using var s = new SqlitePreferences(path);
            Assert.Null(s.setAsidePath);
            var n = s.GetInt("n");
            Assert.True(n >= returned, $"{Path.GetFileName(path)} round {round}: write {returned} returned but the store holds {n}");
            // If number n is stored, the text that goes with it must be too, so losing or cutting
            // that text is caught here.
            if (n > 0) Assert.Equal(SingleWriter.Text(n), s.GetString(SingleWriter.TextKey(n)));
            lastStored = n;
        }
        Assert.True(lastStored > rounds, $"too few writes ran to test anything ({lastStored})");
        return rounds;
    }

    [ImmutableFilesFact]
    public void AReadOnlyStoreIsToldAtOpenAndStoredOnceWritable()
    {
        Seed(("souls", 10));
        Assert.True(Immutable(DbPath, true));
        var sql = new SqlitePreferences(DbPath);
        // The problem is known right after opening, before any write is tried, while reading goes
        // on working.
        Assert.Contains("read-only", sql.writeProblem);
        Assert.Equal(10, sql.GetInt("souls"));
        RefusedThenRecovered(sql, () => Immutable(DbPath, false));
    }

    /// <summary>
    /// Shared scenario for stores that refuse writes: s must already be refusing when it comes in,
    /// and recover must lift the cause. It writes, checks that memory holds the values, recovers,
    /// retries, and for SQLite reopens the file to see what was stored.
    /// </summary>
    void RefusedThenRecovered(PreferencesBase s, Action recover)
    {
        using var cap = Log.Capture();
        s.SetInt("souls", 4000);
        // Some 10,000 characters, so that a store limited by pages runs out of room even if the
        // first small write still fits.
        for (var i = 0; i < 50; i++) s.SetString("item" + i, new string('x', 200));
        // Deletes a key whose write may still be pending; replaying the writes later must not
        // bring it back.
        s.DeleteKey("item0");
        s.Batch(() =>
        {
            s.SetInt("jades", 50);
            s.SetInt("itemPurchaseState0sword1", 1);
        });
        Assert.Equal((4000, 50), (s.GetInt("souls"), s.GetInt("jades")));
        Assert.NotNull(s.writeProblem);
        Assert.True(s.pendingCount > 0);
        Assert.False(s.RetryPendingWrites());
        // At most one and not exactly one, because a read-only store finds its problem at open,
        // before this capture begins.
        Assert.True(cap.texts.Count(t => t.Contains("Progress cannot be saved")) <= 1);
        recover();
        Assert.True(s.RetryPendingWrites());
        Assert.Null(s.writeProblem);
        Assert.Equal(0, s.pendingCount);
        Assert.Contains(cap.texts, t => t.Contains("saved again"));
        if (s is not SqlitePreferences done) return;
        done.Dispose();
        using var r = new SqlitePreferences(DbPath);
        // Replaying has to keep the order of changes: souls has its new value, item0 stays
        // deleted, and the last text has its full 200 characters.
        Assert.Equal((4000, false, 200), (r.GetInt("souls"), r.HasKey("item0"), r.GetString("item49").Length));
        Assert.Equal((50, 1), (r.GetInt("jades"), r.GetInt("itemPurchaseState0sword1")));
        Assert.Null(r.writeProblem);
    }
}

/// <summary>A test that needs a read-only file even for root (chattr +i); skipped where the system does not allow it.</summary>
public sealed class ImmutableFilesFactAttribute : FactAttribute
{
    /// <summary>
    /// Tries the flag on a temporary file once and shares the answer between uses of the attribute;
    /// null means it works and the test can run.
    /// </summary>
    static readonly Lazy<string?> reason = new(() =>
    {
        var f = Path.GetTempFileName();
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", ["+i", f]) { RedirectStandardError = true })!;
            p.WaitForExit();
            if (p.ExitCode != 0) return "chattr +i is not allowed here, so no read-only file can be made";
            // The flag must be cleared before the finally block, since an immutable file cannot be
            // deleted.
            System.Diagnostics.Process.Start("chattr", ["-i", f])!.WaitForExit();
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "chattr is not installed, so no read-only file can be made";
        }
        finally
        {
            File.Delete(f);
        }
    });

    public ImmutableFilesFactAttribute()
    {
        // Checked first, so the probe and its chattr process run only on Linux.
        if (!OperatingSystem.IsLinux()) Skip = "read-only files are made with chattr, on Linux";
        else if (reason.Value is { } why) Skip = why;
    }
}
