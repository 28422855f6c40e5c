namespace Stakko.Platform.Notifications;

/// <summary>Everything a scheduled reminder carries.</summary>
public sealed record NotificationRequest
{
    /// <summary>Identifier; scheduling again with the same one replaces the earlier reminder.</summary>
    public int Id { get; init; }

    /// <summary>Time from scheduling until the reminder shows.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Title line.</summary>
    public string Title { get; init; } = "";

    /// <summary>Message text.</summary>
    public string Text { get; init; } = "";

    /// <summary>Ticker text (read by accessibility services on a phone).</summary>
    public string Ticker { get; init; } = "";

    /// <summary>Play a sound when shown.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Vibrate when shown.</summary>
    public bool Vibrate { get; init; } = true;

    /// <summary>Blink the notification light when shown.</summary>
    public bool Lights { get; init; } = true;

    /// <summary>Name of the small (status bar) icon.</summary>
    public string SmallIcon { get; init; } = "";

    /// <summary>Tint of the small icon.</summary>
    public NotificationColor SmallIconColor { get; init; } = new(1, 1, 1, 1);

    /// <summary>Name of the large icon resource.</summary>
    public string LargeIcon { get; init; } = "";
}
