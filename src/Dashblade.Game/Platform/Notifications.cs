using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dashblade.Engine;
using Tmds.DBus.Protocol;

namespace Dashblade.Platform;

public sealed record NotificationChannel(string id, string name, string description, int importance);

/// <summary>A reminder to be shown on the desktop at a local time.</summary>
public sealed record Reminder(string channelId, string title, string text, DateTime fireTime);

/// <summary>Local notifications as the game uses them: one channel, one reminder at a time.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules the reminder, replacing the one scheduled before, if any.</summary>
    void Schedule(Reminder reminder);
    Reminder? pending { get; }
}

/// <summary>Shows a notification on the desktop; returns the desktop's id for it.</summary>
public interface IDesktopNotifier
{
    /// <summary>False when there is no notification service to reach (no session bus).</summary>
    bool available { get; }
    Task<uint> NotifyAsync(string title, string body, uint replacesId);
}

/// <summary>
/// The desktop's notification service over D-Bus (org.freedesktop.Notifications on the
/// session bus named by DBUS_SESSION_BUS_ADDRESS).
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    const string ServiceName = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>How long the desktop shows the reminder, in milliseconds.</summary>
    const int ExpireMs = 10_000;

    readonly string? address;
    readonly string appName;
    DBusConnection? connection;
    Task? connected;

    public DBusNotifier(string appName, string? address = null)
    {
        this.appName = appName;
        this.address = address ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
    }

    public bool available => !string.IsNullOrWhiteSpace(address);

    public async Task<uint> NotifyAsync(string title, string body, uint replacesId)
    {
        if (!available) throw new InvalidOperationException("There is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        connection ??= new DBusConnection(address!);
        connected ??= connection.ConnectAsync().AsTask();
        await connected.ConfigureAwait(false);
        return await connection.CallMethodAsync(NotifyCall(connection, title, body, replacesId), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    MessageBuffer NotifyCall(DBusConnection bus, string title, string body, uint replacesId)
    {
        using var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        w.WriteString(appName);
        w.WriteUInt32(replacesId);
        w.WriteString(""); // icon: the desktop's default
        w.WriteString(title);
        w.WriteString(body);
        w.WriteArray(Array.Empty<string>()); // no actions
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(1); // normal
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(ExpireMs);
        return w.CreateMessage();
    }

    public void Dispose() => connection?.Dispose();
}

/// <summary>
/// The desktop's local notifications. One reminder at a time: scheduling replaces the pending
/// one, and the pending one is kept in a file of the data folder so that a new start replaces
/// it too. When it falls due while the game runs in the background, it goes to the desktop's
/// notification service; when the game is in front it is not needed and is dropped. Without a
/// notification service, that is logged once.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string FileName = "reminder.json";

    readonly string? path;
    readonly IDesktopNotifier notifier;
    readonly Func<bool> inBackground;
    readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    uint lastId;
    bool toldNoService;
    NotificationDriver? driver;

    /// <summary>With a null path the pending reminder is kept in memory only.</summary>
    public DesktopNotifications(string? path, IDesktopNotifier notifier, Func<bool> inBackground)
    {
        this.path = path;
        this.notifier = notifier;
        this.inBackground = inBackground;
        if (path != null) pending = Read(path);
    }

    public Reminder? pending { get; private set; }
    public int sentCount { get; private set; }
    /// <summary>The last send in flight, for whoever wants to wait for it.</summary>
    public Task? lastSend { get; private set; }

    public void RegisterChannel(NotificationChannel channel) => channels[channel.id] = channel;

    public void Schedule(Reminder reminder)
    {
        if (!channels.ContainsKey(reminder.channelId))
        {
            Log.Warning($"Reminder not scheduled: no notification channel '{reminder.channelId}'");
            return;
        }
        pending = reminder;
        Write();
        EnsureDriver();
        Log.Info($"Reminder scheduled for {reminder.fireTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}");
    }

    /// <summary>Sends or drops the pending reminder once it is due.</summary>
    public void Tick(DateTime now)
    {
        if (pending is not { } r || now < r.fireTime) return;
        pending = null;
        Write();
        if (!inBackground())
        {
            Log.Info("Reminder due while the game is in front; not shown");
            return;
        }
        if (!notifier.available)
        {
            if (!toldNoService) Log.Info("Reminder not shown: the desktop has no notification service (no session bus)");
            toldNoService = true;
            return;
        }
        sentCount++;
        lastSend = Send(r);
    }

    async Task Send(Reminder r)
    {
        try
        {
            lastId = await notifier.NotifyAsync(r.title, r.text, lastId).ConfigureAwait(false);
            Log.Info($"Reminder shown on the desktop (notification {lastId})");
        }
        catch (Exception e)
        {
            if (!toldNoService) Log.Warning($"Reminder not shown: the desktop's notification service did not answer ({e.GetType().Name}: {e.Message})");
            toldNoService = true;
        }
    }

    void EnsureDriver()
    {
        if (driver.IsAlive()) return;
        var go = new GameObject("Reminders");
        EngineObject.DontDestroyOnLoad(go);
        driver = go.AddComponent<NotificationDriver>(d => d.service = this);
    }

    void Write()
    {
        if (path is null) return;
        try
        {
            if (pending is null)
            {
                File.Delete(path);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, Serialize(new Stored(pending.channelId, pending.title, pending.text, pending.fireTime.ToString("o", CultureInfo.InvariantCulture))));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Reminder file {path} not written: {e.Message}");
        }
    }

    static Reminder? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var s = Deserialize(File.ReadAllText(path));
            if (s is null || !TryParseTime(s.fireTime, out var at)) return null;
            return new Reminder(s.channelId!, s.title!, s.text!, at);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Reminder file {path} not read ({e.Message}); it will be replaced");
            return null;
        }
    }

    /// <summary>
    /// The time as written ("o"), read exactly: the lenient parse's first use costs the start
    /// 10-50 ms. A time in another form (a file edited by hand) still gets the lenient parse.
    /// </summary>
    static bool TryParseTime(string? text, out DateTime at) =>
        DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out at)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out at);

    sealed record Stored(string? channelId, string? title, string? text, string? fireTime);

    // Written and read by hand: the serializer's first use of a type costs the start tens of milliseconds.
    static string Serialize(Stored s)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("channelId", s.channelId);
            w.WriteString("title", s.title);
            w.WriteString("text", s.text);
            w.WriteString("fireTime", s.fireTime);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The stored reminder, null for a JSON null; a missing value is null, a value that is not a text is refused.</summary>
    static Stored? Deserialize(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the document is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object");
        string? Text(string name) => !root.TryGetProperty(name, out var v) ? null : v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => throw new JsonException($"'{name}' is a JSON {v.ValueKind.ToString().ToLowerInvariant()}, not a text"),
        };
        return new Stored(Text("channelId"), Text("title"), Text("text"), Text("fireTime"));
    }
}

/// <summary>Looks at the pending reminder once a second of real time.</summary>
public sealed class NotificationDriver : Component
{
    internal DesktopNotifications? service;
    float wait;

    protected override void Update()
    {
        wait -= Time.unscaledDeltaTime;
        if (wait > 0) return;
        wait = 1f;
        service?.Tick(Clock.Now());
    }
}
