using Dashblade.Engine;

namespace Dashblade.Desktop;

public static class Program
{
    /// <summary>The modes the program can run, by name; a mode gets the parsed options and returns the exit code.</summary>
    public static readonly Dictionary<string, Func<DesktopOptions, int>> modes = new(StringComparer.Ordinal)
    {
        ["window"] = WindowHost.Run,
        ["headless"] = HeadlessRunner.Run,
        ["bench-draw"] = DrawBench.Run,
        ["export-audio"] = o => Dashblade.Scenery.SoundExport.Run(o.extra["export-audio"]!),
        ["bot"] = BotRunner.Run,
        ["bench-wave"] = BotRunner.RunWaveBench,
        ["bench-run"] = RunBench.Run,
        ["bench-latency"] = LatencyBench.Run,
        ["replay"] = RunRecording.Replay,
    };

    /// <summary>The options the program accepts; a mode adds its own here before <see cref="Main"/> parses.</summary>
    public static readonly CommandLineParser parser = RunRecording.AddOptions(LatencyBench.AddOptions(RunBench.AddOptions(BotRunner.AddOptions(CommandLineParser.CreateDefault()))));

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = parser.Parse(args);
            BotRunner.Apply(options);
            RunRecording.Apply(options);
            if (options.mode == "window")
            {
                // Before the window's threads start.
                StartupTrim.LimitArenas();
                // A player's start compiles ahead what the last one compiled.
                JitStartProfile.Begin(options.dataDir ?? DataFolder.Resolve());
            }
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Usage;
        }
        if (options.help)
        {
            Console.WriteLine(parser.HelpText());
            return ExitCodes.OK;
        }
        if (!modes.TryGetValue(options.mode, out var run))
        {
            Console.Error.WriteLine($"Unknown mode '{options.mode}'.");
            return ExitCodes.Usage;
        }
        try
        {
            return run(options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return e.exitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var toConsole = Log.toConsole;
            Log.toConsole = false;
            Log.Exception(e, "Dashblade stopped");
            Log.toConsole = toConsole;
            Console.Error.WriteLine($"Dashblade stopped after an internal error ({e.GetType().Name}: {e.Message}); the details are in {Log.filePath ?? "the log"}.");
            return ExitCodes.Failure;
        }
        finally
        {
            // Closing the store stores what is still waiting (or logs what could not be) and folds its journal in.
            (Prefs.store as IDisposable)?.Dispose();
            Log.CloseFile();
        }
    }
}

public static class ExitCodes
{
    public const int OK = 0;
    public const int Failure = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;
    public const int AlreadyRunning = 4;
}

/// <summary>A start-up problem told to the user in one sentence, without a stack trace.</summary>
public sealed class StartupException(string message, int exitCode) : Exception(message)
{
    public int exitCode { get; } = exitCode;
}
