/*
 * Starts the real program as a child process through ProgramRun, breaks something it depends on,
 * and checks the exit code, standard error and log. Faults that stop the program must give a short
 * message and a matching code; a bad start profile or font must not stop it. ProgramRun supplies
 * the data folder, and tests put their damaged files there or in a copy of the assets. Only the
 * lock test works inside the test process.
 */
using Xunit.Abstractions;

namespace Dashblade.Desktop.Tests;

/// <summary>The program under faults of its machine: a second copy, damaged files, options that clash.</summary>
public class FaultRunTests(ITestOutputHelper output)
{
    [Fact]
    public void ASecondCopyOnTheSameDataFolderIsRefusedAndTheFolderIsFreeOnceTheFirstEnds()
    {
        using var run = new ProgramRun(output);
        // The frame count is large enough to keep the first copy running until it is killed, so it
        // still holds the folder when the second one starts.
        using var first = run.Start(["--headless", "--frames", "100000000"]);
        try
        {
            var lockFile = Path.Combine(run.dataDir, DataFolderLock.FileName);
            // Polls the log for up to 300 × 100 ms, about 30 seconds. Starting the second copy
            // earlier could let it take the folder first.
            for (var i = 0; i < 300 && !run.log.Contains("Dashblade starting"); i++) Thread.Sleep(100);
            Assert.True(run.log.Contains("Dashblade starting"), "the first copy did not start");
            var second = run.Run("--headless", "--frames", "1");
            Assert.True(second.code == ExitCodes.AlreadyRunning, second.report);
            Assert.Contains("already running", second.stderr);
            Assert.Contains(run.dataDir, second.stderr);
            // Exactly one non-empty line: the user gets a sentence, not a stack trace.
            Assert.Single(second.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            // Runs even when an assertion fails, so no child is left behind. Waiting for the exit
            // matters as well, since the third run needs the folder released.
            first.Kill();
            first.WaitForExit();
        }
        // killed without a chance to clean up: the operating system has let go of the lock
        var third = run.Run("--headless", "--frames", "1");
        Assert.True(third.code == ExitCodes.OK, third.report);
    }

    [Fact]
    public void TheDataFolderLockIsExclusiveUntilDisposed()
    {
        var dir = Directory.CreateTempSubdirectory("dashblade-lock-").FullName;
        try
        {
            using (var held = DataFolderLock.TryAcquire(dir))
            {
                Assert.NotNull(held);
                // A folder already held gives null rather than an exception, even when the same
                // process asks again.
                Assert.Null(DataFolderLock.TryAcquire(dir));
            }
            using var again = DataFolderLock.TryAcquire(dir);
            Assert.NotNull(again);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ConflictingModesAreRefusedWithOneSentenceAndTouchNoFolder()
    {
        using var run = new ProgramRun(output);
        var sounds = Path.Combine(run.dataDir, "sounds");
        var result = run.Run("--export-audio", sounds, "--headless");
        Assert.True(result.code == ExitCodes.Usage, result.report);
        Assert.Single(result.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be used together", result.stderr);
        // Neither the export folder nor the store may exist, which shows that the clash is found
        // before anything is written.
        Assert.False(Directory.Exists(sounds));
        Assert.False(File.Exists(Path.Combine(run.dataDir, "prefs.db")));
    }

    [Fact]
    public async Task TheLargestFrameCountRunsWithoutABufferSizedByIt()
    {
        using var run = new ProgramRun(output);
        // int.MaxValue frames would need gigabytes if a buffer were sized by the count, so such an
        // allocation would show up as an early exit or a memory error.
        using var p = run.Start(["--headless", "--bot", "--frames", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // Reading starts before the wait, so a child that writes a lot cannot block on a full
        // pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var exited = p.WaitForExit(4000);
        if (!exited) p.Kill();
        // The message of the assertion below is built even when it passes, and ExitCode throws
        // until the process has ended, so the exit is awaited first.
        await p.WaitForExitAsync();
        var errors = await stderr;
        Assert.False(exited, $"the run ended early (exit code {p.ExitCode}): {errors}");
        Assert.DoesNotContain("memory", errors, StringComparison.OrdinalIgnoreCase);
    }

    public static TheoryData<string> BrokenSkeletons() => new() { "missing", "truncated", "random" };

    [DisplayTheory]
    [MemberData(nameof(BrokenSkeletons))]
    public void ABrokenSkeletonShowsTheCannotStartScreenNamingItAndExitsWithOne(string how)
    {
        using var run = new ProgramRun(output);
        run.UseCopyWithAssets(assets =>
        {
            var file = Path.Combine(assets, "Skeletons", "Fighter.json");
            var text = File.ReadAllText(file);
            // Truncated keeps the first third of the text, which leaves the JSON unclosed. The
            // random bytes come from a formula, so a failure repeats with the same content.
            if (how == "missing") File.Delete(file);
            else if (how == "truncated") File.WriteAllText(file, text[..(text.Length / 3)]);
            else File.WriteAllBytes(file, [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251))]);
        });
        var shot = run.Shot("broken.png");
        var result = run.RunWindow("--frames", "30", "--screenshot", shot);
        Assert.True(result.code == ExitCodes.Failure, result.report);
        Assert.Contains("Start-up stopped: Skeletons/Fighter", run.log);
        Assert.Contains("Showing why Dashblade cannot start", run.log);
        // Stack trace lines begin with this text, so the exception's trace must not reach the
        // user.
        Assert.DoesNotContain("   at ", result.stderr);
        Assert.True(File.Exists(shot));
    }

    [DisplayFact]
    public void AStoreThatCannotBeOpenedIsShownInTheWindowAndLeftAsItIs()
    {
        using var run = new ProgramRun(output);
        // A normal run first creates a valid store, so that what fails later is the opening and
        // not the content.
        Assert.True(run.Run("--headless", "--frames", "1").code == ExitCodes.OK);
        var store = Path.Combine(run.dataDir, "prefs.db");
        var before = File.ReadAllBytes(store);
        // SQLite uses this name for its write-ahead log; a folder in its place keeps a healthy
        // store from being opened.
        Directory.CreateDirectory(store + "-wal");
        var result = run.RunWindow("--frames", "30", "--screenshot", run.Shot("store.png"));
        Assert.True(result.code == ExitCodes.Failure, result.report);
        Assert.Contains(store, result.stderr);
        Assert.Contains("folder", result.stderr);
        Assert.Contains("Showing why Dashblade cannot start", run.log);
        Assert.Equal(before, File.ReadAllBytes(store));
        // The store itself is sound, so it must be neither changed nor set aside as damaged.
        Assert.Empty(Directory.GetFiles(run.dataDir, "*damaged*"));
    }

    [Fact]
    public void ADataFolderThatIsAFileIsToldInOneSentence()
    {
        using var run = new ProgramRun(output);
        var file = Path.Combine(run.dataDir, "taken");
        File.WriteAllText(file, "");
        var p = run.Start(["--headless", "--frames", "1", "--data-dir", file]);
        var result = run.Finish(p);
        Assert.True(result.code == ExitCodes.Failure, result.report);
        // The whole of standard error is compared, so any extra line fails the test. The exit code
        // is Failure, not Usage, because the option itself is well formed.
        Assert.Equal($"Cannot use the data folder {file}: a file has that name.", result.stderr.Trim());
    }

    public static TheoryData<string> StartProfiles() => new() { "missing", "truncated", "random", "folder" };

    /// <summary>
    /// In the missing case nothing is prepared, and left stays empty. In the folder case the
    /// program cannot write a profile, so the test only asks that it runs normally and leaves the
    /// folder there.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(StartProfiles))]
    public void AStartProfileThatCannotBeUsedIsNoObstacleAndAReadableOneIsWrittenAgain(string how)
    {
        using var run = new ProgramRun(output);
        var profile = Path.Combine(run.dataDir, JitStartProfile.FileName);
        byte[] left = [];
        if (how == "truncated")
        {
            // A first windowed run writes a genuine profile when it ends; half of it is then put
            // back as the damaged one.
            Assert.True(run.RunWindow("--frames", "3").code == ExitCodes.OK);
            var whole = File.ReadAllBytes(profile);
            Assert.True(whole.Length > 1000, $"the profile written holds {whole.Length} bytes");
            left = whole[..(whole.Length / 2)];
        }
        else if (how == "random") left = [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251))];
        if (left.Length > 0) File.WriteAllBytes(profile, left);
        else if (how == "folder") Directory.CreateDirectory(profile);
        var shot = run.Shot("start.png");
        var result = run.RunWindow("--frames", "3", "--screenshot", shot);
        Assert.True(result.code == ExitCodes.OK, result.report);
        Assert.True(File.Exists(shot));
        Assert.DoesNotContain("[error]", run.log);
        if (how == "folder") Assert.True(Directory.Exists(profile));
        else
        {
            var written = File.ReadAllBytes(profile);
            // The size rules out an empty or stub file, and the comparison rules out the damaged
            // bytes simply having been left in place.
            Assert.True(written.Length > 1000 && !written.AsSpan().SequenceEqual(left), "no new profile was written at the end");
        }
    }

    public static TheoryData<string> DamagedFonts() => new() { "truncated", "random", "empty" };

    [DisplayTheory]
    [MemberData(nameof(DamagedFonts))]
    public void ADamagedFontIsCheckedBeforeLoadingAndTheGameFallsBack(string how)
    {
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        using var run = new ProgramRun(output);
        var font = Path.Combine(run.dataDir, "damaged.ttf");
        if (how == "truncated")
        {
            if (!File.Exists(dejavu)) return; // CI installs it; the other cases stand without it
            File.WriteAllBytes(font, File.ReadAllBytes(dejavu)[..5000]);
        }
        else if (how == "random") File.WriteAllBytes(font, [0, 1, 0, 0, .. Enumerable.Range(0, 9000).Select(i => (byte)(i * 31 % 253))]);
        else File.WriteAllBytes(font, []);
        // The font is named through the child's environment only, so the test process and other
        // runs are unaffected.
        var p = run.Start(["--frames", "20"], psi => psi.Environment["DASHBLADE_FONT"] = font);
        var result = run.Finish(p);
        Assert.True(result.code == ExitCodes.OK, result.report);
        // A successful exit alone would not show that the font was examined; the log must name the
        // file and say that it was passed over.
        Assert.Contains($"DASHBLADE_FONT names {font}, which is not used", run.log);
    }
}
