/*
 * Converts the scheduler's list of pending reminders to indented UTF-8 JSON and back, without
 * touching the disk. NotificationScheduler passes the bytes of Serialize to DataFile when it
 * saves, and gives the bytes it read to TryDeserialize once, in its constructor. Both directions
 * spell out the same property names by hand, so a renamed or added field has to change in both.
 * Array order is list order, which keeps the reminders in the order they were scheduled.
 */
using System.Globalization;
using System.Text.Json;

namespace Stakko.Platform.Notifications;

/// <summary>The file form of the pending reminders: {"pending": [ {...}, ... ]}.</summary>
internal static class NotificationStore
{
    public static byte[] Serialize(IReadOnlyList<PendingNotification> pending)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its last buffered bytes into the
        // stream; calling ToArray before that would return cut-off JSON.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("pending");
            foreach (PendingNotification item in pending)
            {
                NotificationRequest r = item.Request;
                writer.WriteStartObject();
                writer.WriteNumber("id", r.Id);
                writer.WriteString("title", r.Title);
                writer.WriteString("text", r.Text);
                writer.WriteString("ticker", r.Ticker);
                // Stored as fractional seconds, so a delay of 1 minute 30.5 seconds becomes 90.5
                // and FromSeconds turns it back.
                writer.WriteNumber("delaySeconds", r.Delay.TotalSeconds);
                writer.WriteString("scheduledAt", FormatTime(item.ScheduledAt));
                writer.WriteString("fireTime", FormatTime(item.FireTime));
                writer.WriteBoolean("sound", r.Sound);
                writer.WriteBoolean("vibrate", r.Vibrate);
                writer.WriteBoolean("lights", r.Lights);
                writer.WriteString("smallIcon", r.SmallIcon);
                writer.WriteStartObject("smallIconColor");
                writer.WriteNumber("r", r.SmallIconColor.R);
                writer.WriteNumber("g", r.SmallIconColor.G);
                writer.WriteNumber("b", r.SmallIconColor.B);
                writer.WriteNumber("a", r.SmallIconColor.A);
                writer.WriteEndObject();
                writer.WriteString("largeIcon", r.LargeIcon);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// All or nothing: one bad entry rejects the whole list, and the caller then moves the file
    /// aside and starts empty. Duplicate ids are not checked here.
    /// </summary>
    public static bool TryDeserialize(byte[] bytes, out List<PendingNotification> pending, out string error)
    {
        pending = [];
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("pending", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array)
            {
                error = "no \"pending\" array";
                return false;
            }
            foreach (JsonElement e in list.EnumerateArray())
            {
                // GetProperty throws KeyNotFoundException when a name is absent, so a property
                // added here as required makes files written before it unreadable. A JSON null is
                // accepted for the text fields only and becomes "".
                JsonElement color = e.GetProperty("smallIconColor");
                var request = new NotificationRequest
                {
                    Id = e.GetProperty("id").GetInt32(),
                    Title = e.GetProperty("title").GetString() ?? "",
                    Text = e.GetProperty("text").GetString() ?? "",
                    Ticker = e.GetProperty("ticker").GetString() ?? "",
                    Delay = TimeSpan.FromSeconds(e.GetProperty("delaySeconds").GetDouble()),
                    Sound = e.GetProperty("sound").GetBoolean(),
                    Vibrate = e.GetProperty("vibrate").GetBoolean(),
                    Lights = e.GetProperty("lights").GetBoolean(),
                    SmallIcon = e.GetProperty("smallIcon").GetString() ?? "",
                    SmallIconColor = new NotificationColor(
                        color.GetProperty("r").GetSingle(), color.GetProperty("g").GetSingle(),
                        color.GetProperty("b").GetSingle(), color.GetProperty("a").GetSingle()),
                    LargeIcon = e.GetProperty("largeIcon").GetString() ?? "",
                };
                pending.Add(new PendingNotification(request, ParseTime(e.GetProperty("scheduledAt")), ParseTime(e.GetProperty("fireTime"))));
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or OverflowException or ArgumentException)
        {
            // Drops the entries added before the failing one, so false comes with an empty list.
            pending = [];
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The format cuts to whole milliseconds: 10:00:00.1239 is written as 10:00:00.123Z, so a
    /// reloaded time can be slightly earlier than the one in memory.
    /// </summary>
    private static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Text without a zone counts as UTC, and an offset is converted: 12:00+02:00 becomes 10:00
    /// UTC. A null turns into "", which fails to parse with the FormatException that TryDeserialize
    /// catches.
    /// </summary>
    private static DateTimeOffset ParseTime(JsonElement element) =>
        DateTimeOffset.Parse(element.GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
