using System.Text.Json;

namespace Stakko.Platform.RemoteConfig;

/// <summary>Reads and writes parameter documents: a JSON object of key → value.</summary>
internal static class ConfigDocument
{
    /// <summary>
    /// Parses a fetched document. Strings give their text, numbers their text as written, booleans
    /// "true"/"false", arrays and objects their JSON text. A null value carries no parameter and is
    /// reported in <paramref name="skipped"/>.
    /// </summary>
    public static bool TryParse(byte[] json, out Dictionary<string, string> values, out List<string> skipped, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        skipped = [];
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            // Checked before enumerating, because EnumerateObject throws on other kinds; a
            // document of [1] is reported with "(Array)".
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the document is JSON but not an object (" + document.RootElement.ValueKind + ")";
                return false;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                JsonElement value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.String:
                        // Assigning through the indexer lets a repeated key through, and the last
                        // one wins: {"a":"x","a":"y"} gives "y", where Add would throw.
                        values[property.Name] = value.GetString() ?? "";
                        break;
                    case JsonValueKind.True:
                        values[property.Name] = "true";
                        break;
                    case JsonValueKind.False:
                        values[property.Name] = "false";
                        break;
                    case JsonValueKind.Null:
                        // A null also cancels an earlier value of the same key: {"a":1,"a":null}
                        // leaves no "a" and lists it as skipped.
                        values.Remove(property.Name);
                        skipped.Add(property.Name);
                        break;
                    default:
                        // Raw text keeps a number exactly as sent, so 1.50 stays "1.50" and large
                        // integers lose no digits to a double.
                        values[property.Name] = value.GetRawText();
                        break;
                }
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "the document is not JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // text that is not valid UTF-8 inside a string
            error = "the document is not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>The stored form of activated values: {"values": {key: text}}.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        // plain UTF-8: only what JSON itself requires is escaped, so a quote stays one byte and not six
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("values");
            foreach (string key in values.Keys.Order(StringComparer.Ordinal))
            {
                writer.WriteString(key, values[key]);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the stored form back; false when it is not what <see cref="Serialize"/> writes.</summary>
    public static bool TryDeserialize(byte[] bytes, out Dictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            // The kind test must come first, since TryGetProperty throws on an element that is not
            // an object.
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("values", out JsonElement stored)
                || stored.ValueKind != JsonValueKind.Object)
            {
                error = "no \"values\" object";
                return false;
            }
            foreach (JsonProperty property in stored.EnumerateObject())
            {
                // Serialize writes only strings, so one other kind rejects the whole file:
                // {"values":{"a":1}} returns false, and the client then starts without stored
                // values.
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    error = "value of \"" + property.Name + "\" is not a string";
                    return false;
                }
                values[property.Name] = property.Value.GetString() ?? "";
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // GetString throws this for a string that parses as JSON but cannot become text, such
            // as an escaped lone surrogate.
            error = e.Message;
            return false;
        }
    }
}
