namespace Dashblade.Engine.Tests.Platform;

/// <summary>
/// A child process that makes single writes to a SQLite store without end, as the game does:
/// write n sets "n" to n and "text" + (n % 50) to a text naming n, and prints n once both have returned.
/// </summary>
static class SingleWriter
{
    public const string Command = "single-writer";

    public static string TextKey(int n) => "text" + (n % 50);
    public static string Text(int n) => "write " + n;

    public static int Run(string path)
    {
        using var store = new SqlitePreferences(path);
        var n = store.GetInt("n");
        Console.WriteLine("ready");
        while (true)
        {
            n++;
            store.SetString(TextKey(n), Text(n));
            store.SetInt("n", n);
            Console.WriteLine(n);
        }
    }
}
