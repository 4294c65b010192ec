using Dashblade.Combat.Records;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Desktop;

/// <summary>
/// --record FILE and --replay FILE: a run written as a record, and a record played again.
/// Headless, a replay prints the outcome as one JSON line, which equals the recorded one.
/// </summary>
public static class RunRecording
{
    public static CommandLineParser AddOptions(CommandLineParser parser) => parser
        .Add(new("--record", "FILE", "write the record of the next survival run to FILE (headless with --bot: then stop and print its outcome)", (o, v) => o.extra["record"] = v))
        .Add(new("--replay", "FILE", "play the run recorded in FILE again; with --headless, print its outcome as one JSON line", (o, v) => o.extra["replay"] = v));

    /// <summary>Applies the options of this file to a parsed command line, whatever their order.</summary>
    public static void Apply(DesktopOptions o)
    {
        if (!o.extra.ContainsKey("replay")) return;
        if (o.extra.ContainsKey("record")) throw new CommandLineException("--replay plays a record; it cannot be used with --record.");
        if (o.extra.ContainsKey("bot")) throw new CommandLineException("--replay plays the recorded input; it cannot be used with --bot.");
        o.mode = "replay";
    }

    /// <summary>Wraps the world's input in a recorder that keeps each run in the history and, once, in the --record file.</summary>
    public static RunRecorder Install(DesktopOptions o, IInputSource inner, bool keepHistory)
    {
        var recorder = new RunRecorder(inner, static () => DateTime.UtcNow);
        var file = o.extra.GetValueOrDefault("record");
        var dataFolder = Application.persistentDataPath;
        recorder.recorded += record =>
        {
            // Practice keeps no score, so it stays out of the history too.
            if (keepHistory && record.rules is not { isPractice: true }) RunHistory.Save(record, dataFolder);
            if (file is null) return;
            try
            {
                File.WriteAllText(file, record.ToJson());
                Log.Info($"Run recorded in {file}: {record.outcome?.ToJsonLine()}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The run could not be recorded in {file}: {e.Message}");
            }
            file = null;
        };
        Input.inputSource = recorder;
        return recorder;
    }

    public static int Replay(DesktopOptions o)
    {
        var path = o.extra["replay"]!;
        RunRecord record;
        try
        {
            record = RunHistory.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new StartupException($"Cannot read the run record {path}: {e.Message}", ExitCodes.Failure);
        }
        catch (RunRecordException e)
        {
            throw new StartupException(e.Message, ExitCodes.Failure);
        }
        if (!o.headless) return WindowHost.RunReplay(o, record);
        Dashblade.Scenery.SoundLibrary.synthesisEnabled = false;
        Log.toConsole = false;
        var outcome = new RunReplay(record).Run();
        Console.WriteLine(outcome?.ToJsonLine() ?? "null");
        if (outcome == record.outcome) return ExitCodes.OK;
        Console.Error.WriteLine($"The replay ended differently from the record, which says {record.outcome?.ToJsonLine() ?? "nothing"}.");
        return ExitCodes.Failure;
    }
}
