namespace Dashblade.Engine.Tests.Platform;

/// <summary>
/// A child process that writes batches to a SQLite store without end: batch n sets every key
/// of <see cref="Keys"/> to n, and prints n once the batch has returned.
/// </summary>
static class BatchWriter
{
    public const string Command = "batch-writer";
    public const int Keys = 200;

    public static string Key(int i) => "k" + i;

    public static int Run(string path)
    {
        using var store = new SqlitePreferences(path);
        var n = store.GetInt(Key(0));
        Console.WriteLine("ready");
        while (true)
        {
            n++;
            store.Batch(() =>
            {
                for (var i = 0; i < Keys; i++) store.SetInt(Key(i), n);
                // a delete and a text inside the batch as well: the same all-or-none holds for them
                store.DeleteKey("gone" + (n - 1));
                store.SetString("gone" + n, "batch " + n);
            });
            Console.WriteLine(n);
        }
    }
}
