using System.Diagnostics;
using Dashblade.Engine.Tests.Platform;

namespace Dashblade.Engine.Tests;

/// <summary>
/// The test assembly run as a program: the child processes that tests start and kill.
/// Run without a known command it does nothing (the test runner never calls it).
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args.Length < 2 ? 0 : args[0] switch
    {
        BatchWriter.Command => BatchWriter.Run(args[1]),
        SingleWriter.Command => SingleWriter.Run(args[1]),
        _ => 0,
    };

    /// <summary>Starts this assembly as a child process with the given arguments.</summary>
    internal static Process StartChild(params string[] args)
    {
        var host = Environment.ProcessPath;
        if (host == null || Path.GetFileNameWithoutExtension(host) != "dotnet") host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
