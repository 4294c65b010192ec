using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Dashblade.Desktop.Tests;

/// <summary>What a run of the program left: its exit code, its output and, for failure messages, a report.</summary>
sealed class ProgramResult(int code, string stdout, string stderr, string report)
{
    public int code { get; } = code;
    public string stdout { get; } = stdout;
    public string stderr { get; } = stderr;
    /// <summary>Exit code, standard error, the end of standard output and of the log, and the crashed thread's frames.</summary>
    public string report { get; } = report;

    /// <summary>Killed by a signal rather than ending by itself.</summary>
    public bool crashed => code > 128;

    public void Deconstruct(out int code, out string stdout, out string stderr) =>
        (code, stdout, stderr) = (this.code, this.stdout, this.stderr);
}

/// <summary>
/// Starts the built desktop program as a process, each run with its own data folder, a silent
/// ALSA device and a crash report: when the process dies of a signal, the report names the
/// native and managed frames of the thread that crashed.
/// </summary>
sealed class ProgramRun : IDisposable
{
    public readonly string dataDir = Directory.CreateTempSubdirectory("dashblade-test-").FullName;
    readonly ITestOutputHelper? output;

    public ProgramRun(ITestOutputHelper? output = null) => this.output = output;

    public static string executable
    {
        get
        {
            var name = OperatingSystem.IsWindows() ? "Dashblade.exe" : "Dashblade";
            var path = Path.Combine(AppContext.BaseDirectory, name);
            Assert.True(File.Exists(path), $"The desktop program was not built beside the tests ({path})");
            return path;
        }
    }

    /// <summary>Another copy of the program to run (its own assets beside it), else the one built beside the tests.</summary>
    public string? program;

    /// <summary>
    /// Copies the program and its assets into a folder of this run and runs that copy, after
    /// <paramref name="change"/> has had the copy's assets folder.
    /// </summary>
    public void UseCopyWithAssets(Action<string> change)
    {
        var from = Path.GetDirectoryName(executable)!;
        var to = Path.Combine(dataDir, "program");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel.StartsWith("Dashblade.Desktop.Tests", StringComparison.Ordinal) || rel.StartsWith("xunit", StringComparison.Ordinal) || rel.StartsWith("Microsoft.TestPlatform", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(to, Path.GetFileName(executable)), File.GetUnixFileMode(executable));
        change(Path.Combine(to, "Assets"));
        program = Path.Combine(to, Path.GetFileName(executable));
    }

    public string Shot(string name) => Path.Combine(dataDir, name);
    string logPath => Path.Combine(dataDir, "dashblade.log");
    string dumpPath => Path.Combine(dataDir, "crash.dmp");
    public string log => File.Exists(logPath) ? File.ReadAllText(logPath) : "";

    public Process Start(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo(program ?? executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSA_CONFIG_PATH"] = WriteNullAlsa();
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "1";
        psi.Environment["DOTNET_DbgMiniDumpType"] = "1";
        psi.Environment["DOTNET_EnableCrashReport"] = "1";
        psi.Environment["DOTNET_DbgMiniDumpName"] = dumpPath;
        env?.Invoke(psi);
        return Process.Start(psi)!;
    }

    string WriteNullAlsa()
    {
        var path = Path.Combine(dataDir, "alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    public ProgramResult Run(params string[] args) => Finish(Start(args));

    /// <summary>
    /// Runs a window; a crash before the first frame was shown (inside the window system or GL
    /// driver, before the game drew anything), or a display that refused the window, is
    /// reported to the test output and the run is tried once more. A crash after the first
    /// frame fails as it stands.
    /// </summary>
    public ProgramResult RunWindow(params string[] args)
    {
        var first = Run(args);
        var refused = first.code == ExitCodes.NoDisplay;
        if (!(first.crashed || refused) || log.Contains("First frame shown")) return first;
        output?.WriteLine("The window did not open; trying once more. The first run:\n" + first.report);
        if (refused) Thread.Sleep(2000);
        foreach (var f in new[] { logPath, dumpPath, dumpPath + ".crashreport.json" })
            if (File.Exists(f)) File.Delete(f);
        return Run(args);
    }

    public ProgramResult Finish(Process p, int seconds = 90)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            Assert.Fail($"The program did not finish within {seconds} s");
        }
        p.WaitForExit();
        return new ProgramResult(p.ExitCode, stdout.Result, stderr.Result, Report(p.ExitCode, stdout.Result, stderr.Result));
    }

    string Report(int code, string stdout, string stderr)
    {
        var b = new StringBuilder();
        b.Append("exit code ").Append(code).AppendLine();
        Section(b, "standard error", stderr, 20);
        Section(b, "standard output", stdout, 20);
        Section(b, "log", log, 20);
        if (code > 128) b.Append(CrashedThread(dumpPath + ".crashreport.json", 30));
        return b.ToString();
    }

    static void Section(StringBuilder b, string title, string text, int lines)
    {
        var all = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (all.Length == 0) return;
        b.Append("--- ").Append(title).Append(all.Length > lines ? $" (last {lines} lines)" : "").AppendLine(" ---");
        foreach (var l in all.Skip(Math.Max(0, all.Length - lines))) b.AppendLine(l.TrimEnd('\r'));
    }

    /// <summary>The frames of the crashed thread in the runtime's crash report, or why there are none.</summary>
    public static string CrashedThread(string reportPath, int frames)
    {
        // The runtime writes the report while the process dies; it can land a moment after the exit.
        for (var i = 0; i < 50 && !File.Exists(reportPath); i++) Thread.Sleep(100);
        if (!File.Exists(reportPath)) return "--- no crash report was written ---\n";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
            var b = new StringBuilder("--- crashed thread ---\n");
            foreach (var thread in doc.RootElement.GetProperty("payload").GetProperty("threads").EnumerateArray())
            {
                if (Text(thread, "crashed") != "true") continue;
                if (Text(thread, "managed_exception_type") is { Length: > 0 } ex) b.AppendLine("exception: " + ex);
                if (!thread.TryGetProperty("stack_frames", out var stack)) continue;
                foreach (var f in stack.EnumerateArray().Take(frames))
                {
                    var module = Text(f, "native_module") ?? Text(f, "filename") ?? "?";
                    var name = Text(f, "method_name") ?? Text(f, "unmanaged_name") ?? Text(f, "native_offset") ?? "";
                    b.Append("  ").Append(module).Append(' ').AppendLine(name);
                }
            }
            return b.ToString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            return $"--- the crash report could not be read: {e.Message} ---\n";
        }
    }

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }
}
