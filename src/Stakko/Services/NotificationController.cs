using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Platform.Notifications;

namespace Stakko.Services;

/// <summary>Turns one reminder text and one delay into one scheduled local notification.</summary>
public static class NotificationController
{
    public const string Title = "Mirtova";
    public const string Ticker = "Ticker";
    public const string SmallIcon = "star";
    public const string LargeIcon = "app_icon";
    public static readonly NotificationColor SmallIconColor = new(0f, 0.5f, 0f, 1f);

    /// <summary>Schedules text <paramref name="id"/> of the reminder texts <paramref name="timeDelay"/> hours from now.</summary>
    public static void SendMessage(Runtime runtime, int id, int timeDelay)
    {
        // drawn whether or not a reminder can be kept: the game's random draws must not depend on the disk
        var reminderId = runtime.Random.Range(0, int.MaxValue);
        var scheduler = runtime.Services.Get<NotificationScheduler>();
        if (scheduler == null) return;
        var texts = MessageManager.For(runtime);
        if (id < 0 || id >= texts.Count)
        {
            runtime.Log.Warn("Reminder text " + id + " does not exist; nothing scheduled.");
            return;
        }
        scheduler.Schedule(new NotificationRequest
        {
            Id = reminderId,
            Delay = TimeSpan.FromHours(timeDelay),
            Title = Title,
            Text = texts[id],
            Ticker = Ticker,
            Sound = true,
            Vibrate = true,
            Lights = true,
            SmallIcon = SmallIcon,
            SmallIconColor = SmallIconColor,
            LargeIcon = LargeIcon,
        });
    }

    /// <summary>Holds the reminders file's writes until disposed, then writes it once.</summary>
    public static IDisposable? DeferSaves(Runtime runtime) => runtime.Services.Get<NotificationScheduler>()?.DeferSaves();

    /// <summary>Removes every pending reminder of the game.</summary>
    public static void CancelAll(Runtime runtime)
    {
        runtime.Services.Get<NotificationScheduler>()?.CancelAll();
    }
}
