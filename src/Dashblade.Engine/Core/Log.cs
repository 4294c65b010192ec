namespace Dashblade.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel level, string text);

/// <summary>
/// The engine log: lines go to the console (when enabled), to the log file (when opened)
/// and to any capture a test holds.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static readonly List<List<LogLine>> captures = new();
    static StreamWriter? file;

    public static bool toConsole { get; set; } = true;
    public static int warningCount { get; private set; }
    public static int errorCount { get; private set; }
    public static int exceptionCount { get; private set; }
    public static string? filePath { get; private set; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string context)
    {
        lock (gate) exceptionCount++;
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Opens (appending) the log file; a failure is reported on the console and logging goes on without it.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (gate) captures.Add(c.lines);
        return c;
    }

    internal static void EndCapture(List<LogLine> lines)
    {
        lock (gate) captures.Remove(lines);
    }

    public static void ResetCounters()
    {
        lock (gate) warningCount = errorCount = exceptionCount = 0;
    }

    static void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (level == LogLevel.Warning) warningCount++;
            else if (level == LogLevel.Error) errorCount++;
            var line = new LogLine(level, text);
            foreach (var c in captures) c.Add(line);
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
            if (toConsole) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(prefix + text);
            file?.WriteLine($"{Clock.Now():yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}");
        }
    }
}

public sealed class LogCapture : IDisposable
{
    internal readonly List<LogLine> lines = new();

    public IReadOnlyList<LogLine> all => lines;
    public IEnumerable<string> texts => lines.Select(static l => l.text);
    public IEnumerable<string> errors => lines.Where(static l => l.level == LogLevel.Error).Select(static l => l.text);
    public bool Contains(string fragment) => lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.EndCapture(lines);
}

/// <summary>The calendar clock (dates for resets and notifications); game code never reads it for timing.</summary>
public static class Clock
{
#pragma warning disable RS0030 // the one sanctioned wall-clock read
    static Func<DateTime> source = static () => DateTime.Now;
#pragma warning restore RS0030

    public static Func<DateTime> Now { get => source; set => source = value; }
}
