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
}
