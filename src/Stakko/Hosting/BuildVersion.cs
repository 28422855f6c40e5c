using System.Reflection;

namespace Stakko.Hosting;

/// <summary>The program's version and the commit it was built from, as a player reads them: "1.0.0 (abc1234)".</summary>
public static class BuildVersion
{
    public static string Text { get; } = Shorten(
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildVersion).Assembly.GetName().Version?.ToString(3) ?? "0");

    /// <summary>"1.0.0+3e9dd4c8..." becomes "1.0.0 (3e9dd4c)"; a version without a commit stays as it is.</summary>
    public static string Shorten(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return informational;
        var commit = informational[(plus + 1)..];
        if (commit.Length == 0) return informational[..plus];
        return informational[..plus] + " (" + commit[..Math.Min(7, commit.Length)] + ")";
    }
}
