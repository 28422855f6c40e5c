/*
 * Turns a tree of plain values into JSON text by matching each value's runtime type, so no
 * reflection is needed. Write sets up the buffer and writer, and WriteValue calls itself for the
 * contents of dictionaries and lists. The generated serializer context covers List<string> and is
 * separate from this path.
 */
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stakko.Hosting;

/// <summary>The shapes the game writes and reads as JSON, compiled ahead so trimming keeps them.</summary>
[JsonSerializable(typeof(List<string>))]
internal sealed partial class GameJson : JsonSerializerContext
{
    /// <summary>
    /// JSON text of a tree of plain values (text, numbers, booleans, null, lists and string-keyed
    /// dictionaries of them), written as the serializer writes them but without reflection.
    /// </summary>
    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, because disposing flushes what it
        // still holds.
        using (var writer = new Utf8JsonWriter(buffer)) WriteValue(writer, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Order matters: a string is also a sequence of characters and a dictionary a sequence of
        // pairs, so both must be matched before the general list case.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong u: w.WriteNumberValue(u); break;
            case short s: w.WriteNumberValue(s); break;
            case byte b: w.WriteNumberValue(b); break;
            // NaN and the infinities have no JSON number, so the writer throws for them, here and
            // for double.
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Matches only when the value type is object: a Dictionary<string, int> falls to the
            // list case, where its first pair throws as unsupported.
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default:
                throw new NotSupportedException("no JSON form for a " + value.GetType().Name);
        }
    }
}
