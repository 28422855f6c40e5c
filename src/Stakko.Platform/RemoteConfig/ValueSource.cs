namespace Stakko.Platform.RemoteConfig;

/// <summary>Where a <see cref="ConfigValue"/> came from.</summary>
public enum ValueSource
{
    /// <summary>The key is unknown: the value is the empty text (0, 0.0, false).</summary>
    Static,

    /// <summary>The in-app default given with <see cref="RemoteConfigClient.SetDefaults"/>.</summary>
    Default,

    /// <summary>An activated value of the remote document.</summary>
    Remote,
}
