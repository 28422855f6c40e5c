namespace Stakko.Platform.Notifications;

/// <summary>A colour as red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct NotificationColor(float R, float G, float B, float A);
