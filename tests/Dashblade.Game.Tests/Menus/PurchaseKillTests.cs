namespace Dashblade.Game.Tests.Menus;

public sealed class PurchaseKillTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashblade-purchases-").FullName;
    string DbPath => Path.Combine(dir, "prefs.db");

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public async Task KillingTheProgramDuringPurchasesNeverLeavesAPaymentWithoutItsItemOrTheOtherWayRound()
    {
        var random = new Random(7);
        var purchases = 0;
        var done = false;
        for (var round = 0; round < 25 && !done; round++)
        {
            using var child = Program.StartChild(PurchaseWriter.Command, DbPath);
            string? line;
            try { line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90)); }
            catch (TimeoutException) { line = "no output"; }
            if (line != "ready")
            {
                child.Kill();
                await child.WaitForExitAsync();
                Assert.Fail($"the purchases did not start: {line} {await child.StandardError.ReadToEndAsync()}");
            }
            // let a few purchases finish, then kill it at a random moment
            for (var wait = random.Next(1, 4); wait > 0; wait--)
            {
                line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (line is null or "done") break;
                purchases++;
            }
            done = line == "done";
            await Task.Delay(random.Next(0, 3));
            child.Kill();
            await child.WaitForExitAsync();

            // the store is read by a new process, as the game would read it on its next start
            using var check = Program.StartChild(PurchaseWriter.CheckCommand, DbPath);
            var result = await check.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(90));
            await check.WaitForExitAsync();
            var parts = result.Trim().Split(' ');
            Assert.True(parts.Length == 2, $"round {round}: the check printed '{result}' {await check.StandardError.ReadToEndAsync()}");
            long souls = long.Parse(parts[0]), spent = long.Parse(parts[1]);
            Assert.True(souls + spent == PurchaseWriter.StartingSouls,
                $"round {round}: {souls} souls left and {spent} spent on stored items do not make the {PurchaseWriter.StartingSouls} the player had");
        }
        Assert.True(purchases >= 25, $"too few purchases ran to test anything ({purchases})");
    }
}
