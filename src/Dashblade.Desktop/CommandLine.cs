using System.Globalization;

namespace Dashblade.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public string? dataDir;
    public int? seed;
    public int? frames;
    public string? screenshot;
    public bool headless;
    public string? scene;
    public string? language;
    public string? server;
    public bool help;
    /// <summary>The mode to run: "window" unless an option chose another ("headless", "bench-draw", ...).</summary>
    public string mode = "window";
    /// <summary>Values of options that other modes register, by option name without dashes.</summary>
    public readonly Dictionary<string, string?> extra = new(StringComparer.Ordinal);
}

/// <summary>One option: its name (with the dashes), the name of its value (null for a flag), help text and what it sets.</summary>
public sealed record CommandOption(string name, string? valueName, string help, Action<DesktopOptions, string?> apply);

public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The command line parser: a table of options, so a mode adds its own with <see cref="Add"/>.
/// "--name value" and "--name=value" are both accepted; an unknown option, a missing or a
/// malformed value is a <see cref="CommandLineException"/> with one clear sentence.
/// </summary>
public sealed class CommandLineParser
{
    readonly List<CommandOption> table = new();

    public IReadOnlyList<CommandOption> options => table;

    public CommandLineParser Add(CommandOption option)
    {
        if (table.Any(s => s.name == option.name)) throw new ArgumentException($"Option {option.name} is defined twice");
        table.Add(option);
        return this;
    }

    /// <summary>The program's standard options.</summary>
    public static CommandLineParser CreateDefault() => new CommandLineParser()
        .Add(new("--data-dir", "DIR", "folder for saves and the log (default: the platform's data folder)", (o, v) => o.dataDir = v))
        .Add(new("--seed", "N", "seed of the random source", (o, v) => o.seed = Int(v!, "--seed", int.MinValue)))
        .Add(new("--frames", "N", "stop after N frames", (o, v) => o.frames = Int(v!, "--frames", 1)))
        .Add(new("--screenshot", "PATH", "save the last frame as a PNG file (window only)", (o, v) => o.screenshot = v))
        .Add(new("--headless", null, "run without a window at 60 fixed steps per second, as fast as possible", (o, _) => { o.headless = true; o.mode = "headless"; }))
        .Add(new("--scene", "NAME", "start in this scene of the build list (name or index)", (o, v) => o.scene = v))
        .Add(new("--language", "NAME", "language name, e.g. English (default: the system language)", (o, v) => o.language = v))
        .Add(new("--server", "URL", "the game server's address, e.g. http://127.0.0.1:5080 (default: gameServer in the settings; none: offline)", (o, v) => o.server = v))
        .Add(new("--no-synthesis", null, "play without synthesised sound (no sound at all)", (o, _) => Dashblade.Scenery.SoundLibrary.synthesisEnabled = false))
        .Add(new("--export-audio", "DIR", "write every synthesised sound and music track as a WAV file into DIR, then exit", (o, v) => { o.extra["export-audio"] = v; o.mode = "export-audio"; }))
        .Add(new("--bench-draw", null, "measure drawing speed of a crowded gallery against an empty window", (o, _) => o.mode = "bench-draw"))
        .Add(new("--help", null, "show this help", (o, _) => o.help = true));

    public DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        string? modeOption = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg == "-h") arg = "--help";
            var option = table.FirstOrDefault(s => s.name == arg)
                ?? throw new CommandLineException($"Unknown option '{args[i]}' (try --help).");
            string? value = null;
            if (option.valueName != null)
            {
                // A value name in brackets is optional: the option may stand alone.
                var optional = option.valueName.StartsWith('[');
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else if (!optional) throw new CommandLineException($"Option {option.name} needs a value ({option.valueName}).");
                if (value is { Length: 0 }) throw new CommandLineException($"Option {option.name} needs a value ({option.valueName}).");
            }
            else if (inline != null) throw new CommandLineException($"Option {option.name} takes no value.");
            var modeBefore = o.mode;
            option.apply(o, value);
            // Each of these options chooses what the program does; two of them would silently let the last one win.
            if (o.mode != modeBefore)
            {
                if (modeOption != null && modeOption != option.name)
                    throw new CommandLineException($"Options {modeOption} and {option.name} cannot be used together: each chooses what the program does.");
                modeOption = option.name;
            }
        }
        if (o.screenshot != null && o.headless) throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless.");
        return o;
    }

    public string HelpText()
    {
        var lines = new List<string> { "Usage: Dashblade [options]", "" };
        foreach (var s in table)
        {
            var left = s.valueName is null ? s.name : $"{s.name} {s.valueName}";
            lines.Add($"  {left,-22} {s.help}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    internal static int Int(string v, string name, int min)
    {
        if (!InvariantInt.TryParse(v, out var n))
            throw new CommandLineException($"Option {name} needs a whole number, not '{v}'.");
        if (n < min) throw new CommandLineException($"Option {name} must be at least {min}, not {n}.");
        return n;
    }
}
