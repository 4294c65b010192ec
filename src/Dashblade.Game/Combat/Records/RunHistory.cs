using System.IO.Compression;
using System.Text;
using Dashblade.Engine;

namespace Dashblade.Combat.Records;

/// <summary>
/// The records of the player's last runs, one gzip-compressed file each in a folder of the
/// data folder; past <see cref="Limit"/> the oldest go.
/// </summary>
public static class RunHistory
{
    public const int Limit = 100;
    public const string FolderName = "runs";
    const string Pattern = "run-*.json.gz";

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>Keeps a record; a failure is logged and the game goes on.</summary>
    public static void Save(RunRecord record, string dataFolder, int limit = Limit)
    {
        var folder = Folder(dataFolder);
        try
        {
            Directory.CreateDirectory(folder);
            // Names sort by time: a counter after the newest name on disk.
            var next = Files(folder).Select(Number).DefaultIfEmpty(0).Max() + 1;
            var path = Path.Combine(folder, $"run-{next:D8}.json.gz");
            var tmp = path + ".tmp";
            using (var file = File.Create(tmp))
            using (var zip = new GZipStream(file, CompressionLevel.SmallestSize))
                zip.Write(Encoding.UTF8.GetBytes(record.ToJson()));
            File.Move(tmp, path, overwrite: true);
            foreach (var old in Files(folder).OrderByDescending(Number).Skip(limit)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The run's record could not be kept in {folder}: {e.Message}");
        }
    }

    /// <summary>The kept records, oldest first; a file that cannot be read is logged and left out.</summary>
    public static List<RunRecord> Load(string dataFolder)
    {
        var list = new List<RunRecord>();
        var folder = Folder(dataFolder);
        if (!Directory.Exists(folder)) return list;
        foreach (var path in Files(folder).OrderBy(Number))
        {
            try { list.Add(Read(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or RunRecordException)
            {
                Log.Warning($"Run record {path} left out: {e.Message}");
            }
        }
        return list;
    }

    /// <summary>Reads a record file, compressed or plain JSON.</summary>
    public static RunRecord Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes is [0x1f, 0x8b, ..])
        {
            using var zip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var text = new StreamReader(zip, Encoding.UTF8);
            return RunRecord.FromJson(text.ReadToEnd(), path);
        }
        return RunRecord.FromJson(Encoding.UTF8.GetString(bytes), path);
    }

    static IEnumerable<string> Files(string folder) => Directory.EnumerateFiles(folder, Pattern);

    static int Number(string path)
    {
        var name = Path.GetFileName(path);
        return int.TryParse(name.AsSpan(4, Math.Max(0, name.Length - 4 - ".json.gz".Length)), out var n) ? n : 0;
    }
}
