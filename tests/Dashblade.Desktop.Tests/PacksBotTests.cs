using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

/// <summary>The packs bot in the real program: the same purchases under the same seed open the same packs.</summary>
public class PacksBotTests
{
    static string Rolls(int seed)
    {
        using var run = new ProgramRun();
        using (var s = new SqlitePreferences(Path.Combine(run.dataDir, "prefs.db")))
        {
            s.SetInt("jades", 2000);
            s.SetInt("packAmount1", 3);
        }
        var (code, stdout, _) = run.Run("--headless", "--scene", "packs", "--bot", "--frames", "300", "--seed", seed.ToString());
        Assert.Equal(ExitCodes.OK, code);
        var line = stdout.Split('\n').Single(l => l.StartsWith("{\"frames\":300,", StringComparison.Ordinal));
        Assert.Contains("\"exceptions\":0", line);
        Assert.Contains("\"errorsLogged\":0", line);
        return line[line.IndexOf("\"rolls\"", StringComparison.Ordinal)..];
    }

    [Fact]
    public void TheSameSeedOpensTheSamePacksAndAnotherSeedOthers()
    {
        var first = Rolls(41);
        Assert.Equal(first, Rolls(41));
        Assert.NotEqual(first, Rolls(42));
        // Three held packs, then as many as 2000 jade buys.
        Assert.True(first.Split("\",\"").Length > 10, first);
    }
}
