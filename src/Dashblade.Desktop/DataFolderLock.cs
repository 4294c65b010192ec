namespace Dashblade.Desktop;

/// <summary>
/// An exclusive lock on a data folder (a lock file held open without sharing; the operating
/// system releases it when the process ends, however it ends), so a second copy of the game
/// on the same folder cannot overwrite the first one's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dashblade.lock";

    readonly FileStream stream;
    public string folder { get; }

    DataFolderLock(string folder, FileStream stream) => (this.folder, this.stream) = (folder, stream);

    /// <summary>The lock on <paramref name="folder"/>, or null when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            s.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            s.Write(pid);
            s.Flush();
            return new DataFolderLock(Path.GetFullPath(folder), s);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
