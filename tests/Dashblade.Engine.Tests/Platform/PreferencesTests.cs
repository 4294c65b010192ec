using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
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
        Assert.StartsWith(content[..10], File.ReadAllText(s.setAsidePath!));
        Assert.Contains(cap.texts, t => t.Contains(s.setAsidePath!));
        s.SetInt("fresh", 1);
        Assert.Equal(1, s.GetInt("fresh"));
        s.Dispose();
        using var again = new SqlitePreferences(DbPath);
        Assert.Equal(1, again.GetInt("fresh"));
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
            Assert.Equal(200, s.GetInt("souls"));
            s.SetInt("itemPurchaseState0sword1", 1);
            s.DeleteKey("old");
            // a batch inside a batch joins it
            s.Batch(() => s.SetBool("equipped", true));
            Assert.True(s.GetBool("equipped"));
        });
        if (s is MemoryPreferences m) Assert.Equal((1, 3), (m.batchCount, m.writeCount));
        (s as IDisposable)?.Dispose();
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
            s.DeleteAll();
            s.SetInt("item", 1);
            throw new InvalidOperationException("refused");
        }));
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
        var random = new Random(12);
        var lastStored = 0;
        for (var round = 0; round < 40; round++)
        {
            using var child = Program.StartChild(BatchWriter.command, DbPath);
            string? first;
            try { first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
            catch (TimeoutException) { first = "no output"; }
            if (first != "ready")
            {
                child.Kill();
                await child.WaitForExitAsync();
                Assert.Fail($"the writer did not start: {first} {await child.StandardError.ReadToEndAsync()}");
            }
            await Task.Delay(random.Next(0, 25));
            child.Kill();
            await child.WaitForExitAsync();
            var output = await child.StandardOutput.ReadToEndAsync();
            // only lines ended by a newline were printed whole, after their batch returned
            var printed = output.Split('\n')[..^1].Select(int.Parse).ToList();
            var committed = printed.Count > 0 ? printed[^1] : lastStored;

            using var s = new SqlitePreferences(DbPath);
            Assert.Null(s.setAsidePath);
            var n = s.GetInt(BatchWriter.Key(0));
            for (var i = 1; i < BatchWriter.keys; i++)
                Assert.True(s.GetInt(BatchWriter.Key(i)) == n, $"round {round}: key {i} holds {s.GetInt(BatchWriter.Key(i))}, key 0 holds {n}");
            if (n > 0)
            {
                Assert.Equal("batch " + n, s.GetString("gone" + n));
                Assert.False(s.HasKey("gone" + (n - 1)), $"round {round}: batch {n} kept the key it deleted");
            }
            Assert.True(n >= committed, $"round {round}: batch {committed} returned but the store holds {n}");
            lastStored = n;
        }
        Assert.True(lastStored > 40, $"too few batches ran to test anything ({lastStored})");
    }
}
