using System.Globalization;

namespace Stakko.Hosting;

/// <summary>
/// One setting: its key, what it takes (the README's "Range"), its default and what it does. The
/// game reads every setting once at start into <see cref="GameSettings"/>; a bad value gets one
/// warning and the default.
/// </summary>
public abstract class Setting
{
    protected Setting(string key, string help)
    {
        Key = key;
        Help = help;
    }

    public string Key { get; }
    public string Help { get; }
    public abstract string Range { get; }
    public abstract string DefaultText { get; }

    internal abstract object ReadValue(GameConfig config);
}

/// <summary>A setting of type <typeparamref name="T"/>.</summary>
public abstract class Setting<T> : Setting where T : notnull
{
    protected Setting(string key, T defaultValue, string help) : base(key, help) => Default = defaultValue;

    public T Default { get; }

    /// <summary>The value in <paramref name="config"/>, checked; the default (with one warning) when it is not usable.</summary>
    public abstract T Read(GameConfig config);

    internal override object ReadValue(GameConfig config) => Read(config);
}

public sealed class IntSetting(string key, int defaultValue, int min, int max, string help) : Setting<int>(key, defaultValue, help)
{
    public int Min { get; } = min;
    public int Max { get; } = max;
    public override string Range => Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
    public override int Read(GameConfig config) => config.GetInt(Key, Default, Min, Max);
}

public sealed class NumberSetting(string key, double defaultValue, double min, double max, string help) : Setting<double>(key, defaultValue, help)
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    public override string Range => Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
    public override double Read(GameConfig config) => config.GetDouble(Key, Default, Min, Max);
}

/// <summary>Free text; empty means the default.</summary>
public sealed class TextSetting(string key, string defaultValue, string help) : Setting<string>(key, defaultValue, help)
{
    public override string Range => "text";
    public override string DefaultText => Default.Length == 0 ? "empty" : "`" + Default + "`";
    public override string Read(GameConfig config) => config.Get(Key, Default);
}

/// <summary>
/// One of a few words, any case; the value read is the word as declared. <paramref name="aliases"/>
/// are further spellings of a word (alias → word).
/// </summary>
public sealed class ChoiceSetting(string key, string defaultValue, string[] choices, string help, IReadOnlyDictionary<string, string>? aliases = null)
    : Setting<string>(key, defaultValue, help)
{
    public IReadOnlyList<string> Choices { get; } = choices;
    public override string Range => string.Join(", ", Array.ConvertAll(choices, c => "`" + c + "`"));
    public override string DefaultText => "`" + Default + "`";

    public override string Read(GameConfig config)
    {
        var raw = config.Get(Key, "");
        if (raw.Length == 0) return Default;
        foreach (var c in Choices)
            if (c.Equals(raw, StringComparison.OrdinalIgnoreCase)) return c;
        if (aliases != null)
            foreach (var (alias, word) in aliases)
                if (alias.Equals(raw, StringComparison.OrdinalIgnoreCase)) return word;
        var listed = Choices.Count == 1 ? Choices[0] : string.Join(", ", Choices.Take(Choices.Count - 1)) + " or " + Choices[^1];
        return config.RefuseOnce(Key, raw, "is not " + listed, Default, Default);
    }
}

/// <summary>WIDTHxHEIGHT in pixels, each side in a range.</summary>
public sealed class SizeSetting(string key, (int Width, int Height) defaultValue, int min, int max, string help)
    : Setting<(int Width, int Height)>(key, defaultValue, help)
{
    public int Min { get; } = min;
    public int Max { get; } = max;
    public override string Range => "`WIDTHxHEIGHT`, each side " + Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
    public override string DefaultText => "`" + Shown(Default) + "`";

    public override (int Width, int Height) Read(GameConfig config)
    {
        var raw = config.Get(Key, "");
        if (raw.Length == 0) return Default;
        var parts = raw.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h))
            return config.RefuseOnce(Key, raw, "is not WIDTHxHEIGHT", Shown(Default), Default);
        if (w < Min || w > Max || h < Min || h > Max)
            return config.RefuseOnce(Key, raw, "has a side outside " + Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture) + " pixels", Shown(Default), Default);
        return (w, h);
    }

    private static string Shown((int Width, int Height) size)
        => size.Width.ToString(CultureInfo.InvariantCulture) + "x" + size.Height.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A log level by name. The whole "Logging:LogLevel" section is read by the log set-up (a level per
/// category); this declares its keys for the settings table.
/// </summary>
public sealed class LevelSetting(string key, string defaultValue, string help) : Setting<string>(key, defaultValue, help)
{
    public override string Range => "`Trace` … `Critical`, `None`";
    public override string DefaultText => Default.Length == 0 ? "as `Default`" : "`" + Default + "`";
    public override string Read(GameConfig config) => config.Get(Key, Default);
}
