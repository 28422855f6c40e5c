using Stakko.Engine.Rendering;

namespace Stakko.Engine.UI;

public sealed class UIText : UIGraphic
{
    private string? _text = "";
    private char[] _chars = Array.Empty<char>();
    private int _length;

    public UIText() => raycastTarget = false;

    public float fontSize = 48f;
    public TextAlign alignment = TextAlign.Center;

    /// <summary>The shown text; a number set by SetNumber becomes a string only when read here.</summary>
    public string text
    {
        get => _text ??= new string(_chars, 0, _length);
        set => _text = value ?? "";
    }

    /// <summary>What is drawn, without making a string of a number.</summary>
    public ReadOnlyMemory<char> Characters => _text != null ? _text.AsMemory() : new ReadOnlyMemory<char>(_chars, 0, _length);

    public int Length => _text?.Length ?? _length;

    /// <summary>Shows prefix + the decimal number, written into a reused buffer (no new string per change).</summary>
    public void SetNumber(string prefix, long value)
    {
        Reserve(prefix.Length + 20);
        prefix.CopyTo(0, _chars, 0, prefix.Length);
        value.TryFormat(_chars.AsSpan(prefix.Length), out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        _length = prefix.Length + written;
        _text = null;
    }

    public void SetNumber(long value) => SetNumber("", value);

    /// <summary>Gives the number buffer room for at least this many characters now, so a first number later allocates nothing.</summary>
    public void Reserve(int length)
    {
        if (_chars.Length < length) _chars = new char[Math.Max(length, 32)];
    }

    /// <summary>Shows these characters, copied into the reused buffer (no new string per change).</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        Reserve(chars.Length);
        chars.CopyTo(_chars);
        _length = chars.Length;
        _text = null;
    }
}
