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
        var kills = 0;
        var done = false;
        var expectedStones = string.Join(",", Enumerable.Repeat(PurchaseWriter.StartingStones, 5));
        for (var round = 0; round < 40 && !(done && kills >= 2); round++)
        {
            if (done)
            {
                // the writer bought everything before a kill landed (the test was slow to kill): start again from an empty store
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                done = false;
            }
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
            // let a purchase or two finish, then kill it at a random moment of the next ones (each write takes a millisecond or so)
            for (var wait = random.Next(1, 3); wait > 0 && line is not (null or "done"); wait--)
                line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            await Task.Delay(random.Next(0, 10));
            child.Kill();
            await child.WaitForExitAsync();
            var rest = (line + "\n" + await child.StandardOutput.ReadToEndAsync()).Split('\n')[..^1];
            done = rest.Contains("done");
            if (!done) kills++;
            purchases += rest.Count(l => l is not ("done" or ""));

            // the store is read by a new process, as the game would read it on its next start
            using var check = Program.StartChild(PurchaseWriter.CheckCommand, DbPath);
            var result = (await check.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(90))).Trim();
            await check.WaitForExitAsync();
            Assert.True(result == $"{PurchaseWriter.StartingSouls} {expectedStones}",
                $"round {round}: souls left and spent, and stones of each kind left and spent, are '{result}' instead of what the player had {await check.StandardError.ReadToEndAsync()}");
        }
        // A fast machine finishes the writer's purchases within a few kills, a loaded one buys little
        // between kills: a few kills in the middle of a handful of purchases have tested something.
        Assert.True(kills >= 2 && purchases >= 8, $"too few purchases ran to test anything ({purchases} in {kills} kills)");
    }
}
