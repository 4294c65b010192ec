using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Platform;

namespace Dashblade.Services;

/// <summary>
/// Schedules the reminder four hours ahead, once per process: the one reminder replaces any
/// reminder scheduled before, so starts do not pile reminders up.
/// </summary>
public class NotificationManager : Component
{
    public const string ChannelId = "channel_id";
    public static readonly TimeSpan Delay = TimeSpan.FromHours(4);

    public object? icon;
    public bool _checknotification;

    INotificationService service = null!;

    protected override void Start()
    {
        if (_checknotification) return;
        var hub = PlatformHub.Get();
        service = hub.notifications;
        if (hub.reminderScheduled)
        {
            _checknotification = true;
            return;
        }
        hub.reminderScheduled = true;
        CreateNotifiChannel();
        SendNotification();
    }

    public void CreateNotifiChannel() =>
        service.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 4));

    public void SendNotification()
    {
        service.Schedule(new Reminder(ChannelId, Translator.TranslateText("reminderTitle"), Translator.TranslateText("reminderText"), Clock.Now() + Delay));
        _checknotification = true;
    }
}
