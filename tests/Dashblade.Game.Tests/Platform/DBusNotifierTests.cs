/*
 * Sends reminders over a real D-Bus session bus without touching the desktop of the person running
 * the tests. PrivateBus starts its own dbus-daemon and registers a small notification service
 * there, which records each Notify call and answers with an id. The test connects a DBusNotifier
 * to that bus's address and compares the recorded calls. BusFact skips the test where the daemon
 * is not installed.
 */
using System.Diagnostics;
using Dashblade.Platform;
using Tmds.DBus.Protocol;

namespace Dashblade.Game.Tests.Platform;

/// <summary>A private session bus (dbus-daemon) with a stand-in desktop notification service on it.</summary>
sealed class PrivateBus : IDisposable
{
    readonly Process daemon;
    readonly DBusConnection service;
    public readonly List<(string app, uint replaces, string summary, string body)> received = new();

    /// <summary>
    /// Null when the daemon is present; otherwise the text that the test run shows as the reason
    /// for skipping.
    /// </summary>
    public static string? skipReason => File.Exists("/usr/bin/dbus-daemon") ? null : "dbus-daemon is not installed";

    public PrivateBus()
    {
        // With --nofork the started process stays the daemon itself, so Dispose can kill it. The
        // address is printed to standard output, which is redirected to be read here.
        daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --nopidfile --print-address=1") { RedirectStandardOutput = true })!;
        // Blocks until the daemon has printed its address, which also means that it is ready to be
        // connected to.
        address = daemon.StandardOutput.ReadLine()!.Trim();
        service = new DBusConnection(address);
        service.ConnectAsync().AsTask().GetAwaiter().GetResult();
        // The handler is added before the name is requested, so a caller that finds the name also
        // finds something to answer it.
        service.AddMethodHandler(new Handler(this));
        service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).GetAwaiter().GetResult();
    }

    public string address { get; }

    sealed class Handler(PrivateBus bus) : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            // The fields of a D-Bus message are read strictly in order: application, replaced id,
            // icon, summary, body. The icon is read and dropped to get to the summary; the fields
            // after the body are not needed.
            var r = request.GetBodyReader();
            var app = r.ReadString();
            var replaces = r.ReadUInt32();
            r.ReadString();
            var summary = r.ReadString();
            var body = r.ReadString();
            // Calls come in on the connection's side, not from the test's own code, so the list is
            // locked while it is changed.
            lock (bus.received) bus.received.Add((app, replaces, summary, body));
            using var w = context.CreateReplyWriter("u");
            // A new notification (replaces 0) gets the id 7; a replacement keeps the id it names,
            // as the notification standard asks.
            w.WriteUInt32(replaces == 0 ? 7u : replaces);
            context.Reply(w.CreateMessage());
            return default;
        }
    }

    public void Dispose()
    {
        service.Dispose();
        try { daemon.Kill(); }
        catch (InvalidOperationException) { }
        daemon.Dispose();
    }
}

/// <summary>A test that needs dbus-daemon; skipped with the reason when it is missing.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is set and runs it when that is null.
    /// </summary>
    public BusFactAttribute() => Skip = PrivateBus.skipReason;
}

public class DBusNotifierTests
{
    [BusFact]
    public void TheReminderReachesTheDesktopsNotificationServiceOverTheSessionBus()
    {
        using var bus = new PrivateBus();
        using var notifier = new DBusNotifier("Dashblade", bus.address);
        var id = notifier.NotifyAsync("Dashblade", "The street is quiet.", 0).GetAwaiter().GetResult();
        Assert.Equal(7u, id);
        // Passing the first id back must reach the service as the replaced id, so the recorded
        // calls show 0 and then 7.
        Assert.Equal(7u, notifier.NotifyAsync("Dashblade", "Again.", id).GetAwaiter().GetResult());
        Assert.Equal(new[] { ("Dashblade", 0u, "Dashblade", "The street is quiet."), ("Dashblade", 7u, "Dashblade", "Again.") }, bus.received);
    }

    [Fact]
    public void WithoutASessionBusTheNotifierSaysSoInsteadOfTrying()
    {
        // An empty address stands for a session without a bus, so the notifier must report itself
        // unavailable from the start.
        using var notifier = new DBusNotifier("Dashblade", "");
        Assert.False(notifier.available);
    }
}
