namespace Stakko.Platform.Notifications;

/// <summary>A reminder that waits for its time.</summary>
/// <param name="Request">What was scheduled.</param>
/// <param name="ScheduledAt">When it was scheduled (UTC).</param>
/// <param name="FireTime">When it shows (UTC): <paramref name="ScheduledAt"/> + the delay.</param>
public sealed record PendingNotification(NotificationRequest Request, DateTimeOffset ScheduledAt, DateTimeOffset FireTime);
