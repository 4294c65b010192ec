namespace Dashblade.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel level, string text);

/// <summary>
/// The engine log: lines go to the console (when enabled), to the log file (when opened)
/// of the writing thread's world (when opened) and to any capture held on that thread. The
/// counters and the repeat counts belong to that world as well.
/// </summary>
public static class Log
{
    sealed class Counters
    {
        public int warnings, errors, exceptions;
        public readonly Dictionary<string, int> repeats = new(StringComparer.Ordinal);
        public StreamWriter? file;
        public string? filePath;
    }

    static readonly object gate = new();
    [ThreadStatic] static List<List<LogLine>>? captures;
    static readonly WorldLocal<Counters> counters = new(static () => new Counters());
    static StreamWriter? file { get => counters.value.file; set => counters.value.file = value; }

    public static bool toConsole { get; set; } = true;
    public static int warningCount => counters.value.warnings;
    public static int errorCount => counters.value.errors;
    public static int exceptionCount => counters.value.exceptions;
    public static string? filePath { get => counters.value.filePath; private set => counters.value.filePath = value; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Full traces written for the same exception at the same place before repeats are only counted.</summary>
    public const int FullRepeats = 3;
    /// <summary>A log file larger than this when it is opened is kept as "NAME.1" and a new one starts.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Logs an exception with its trace. The same exception thrown again at the same place (a
    /// hook that fails every frame) is written in full only <see cref="FullRepeats"/> times,
    /// then once at every power of ten with its count, so the log does not flood; every
    /// occurrence is still counted and reaches captures.
    /// </summary>
    public static void Exception(Exception e, string context)
    {
        var head = $"{context}: {e.GetType().Name}: {e.Message}";
        var c = counters.value;
        c.exceptions++;
        if (c.repeats.Count > 1000) c.repeats.Clear();
        c.repeats.TryGetValue(head, out var n);
        c.repeats[head] = ++n;
        if (n <= FullRepeats) Write(LogLevel.Error, $"{head}\n{e.StackTrace}");
        else if (IsPowerOfTen(n)) Write(LogLevel.Error, $"{head} (thrown {n} times)");
        else Write(LogLevel.Error, head, quiet: true);
    }

    static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>
    /// Opens (appending) the log file; a file grown past <see cref="MaxFileBytes"/> is first
    /// kept as "NAME.1", replacing the one kept before. A failure is reported on the console
    /// and logging goes on without the file.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = null;
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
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
        (captures ??= new()).Add(c.lines);
        return c;
    }

    internal static void EndCapture(List<LogLine> lines) => captures?.Remove(lines);

    public static void ResetCounters()
    {
        var c = counters.value;
        c.warnings = c.errors = c.exceptions = 0;
        c.repeats.Clear();
    }

    /// <summary>Counts the line and hands it to captures; unless quiet, also to the console and the file.</summary>
    static void Write(LogLevel level, string text, bool quiet = false)
    {
        var counted = counters.value;
        if (level == LogLevel.Warning) counted.warnings++;
        else if (level == LogLevel.Error) counted.errors++;
        var line = new LogLine(level, text);
        if (captures != null)
            foreach (var c in captures) c.Add(line);
        if (quiet) return;
        lock (gate)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
            if (toConsole) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(prefix + text);
            counted.file?.WriteLine($"{Clock.Now():yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}");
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
