using System.Globalization;
using System.Text.Json;
using Stakko.Platform.Web;

namespace Stakko.Services.Promo;

/// <summary>
/// Reads the promotion catalogue document, a JSON array of app records that comes from a server.
/// Every field is checked; an element that fails a check is left out with the reason, the others stay.
/// </summary>
public static class CatalogueDocument
{
    /// <summary>Most apps taken from one document; each one is a download, so the server cannot ask for thousands.</summary>
    public const int MaxApps = 100;

    /// <summary>
    /// The valid elements of <paramref name="json"/> in document order. A text that is not JSON or
    /// not an array gives none; each problem found is added to <paramref name="problems"/>.
    /// </summary>
    public static List<CatalogueEntry> Parse(string json, List<string> problems)
    {
        var entries = new List<CatalogueEntry>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            problems.Add("the catalogue is not JSON: " + e.Message);
            return entries;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                problems.Add("the catalogue is not a JSON array (" + root.ValueKind + ")");
                return entries;
            }
            var index = 0;
            foreach (var element in root.EnumerateArray())
            {
                if (entries.Count == MaxApps)
                {
                    problems.Add("the catalogue lists more than " + MaxApps + " apps; elements from " + index + " on are left out");
                    break;
                }
                if (TryRead(element, out var entry, out var problem)) entries.Add(entry);
                else problems.Add("element " + index + " left out: " + problem);
                index++;
            }
        }
        return entries;
    }

    private static bool TryRead(JsonElement element, out CatalogueEntry entry, out string problem)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = "not an object";
            return false;
        }
        if (!TryText(element, "name", out var name, out problem)
            || !TryText(element, "link", out var link, out problem)
            || !TryText(element, "image", out var image, out problem)
            || !TryText(element, "id", out var id, out problem)
            || !TryText(element, "package", out var package, out problem))
            return false;
        var fullImage = "";
        if (element.TryGetProperty("full_image", out _) && !TryText(element, "full_image", out fullImage, out problem))
            return false;
        if (!TryInteger(element, "score", out var score, out problem))
            return false;
        // "active" other than the integer 1 keeps the app out; it is not a fault of the element
        var active = 0;
        if (element.TryGetProperty("active", out _) && !TryInteger(element, "active", out active, out _))
            active = 0;

        // the id is the app's key and names its cached icon (made safe by the cache)
        if (id.Length == 0)
        {
            problem = "\"id\" is empty";
            return false;
        }
        if (!WebDownloader.TryParseWebUrl(image, out _))
        {
            problem = "\"image\" is not an http or https URL: " + image;
            return false;
        }
        entry = new CatalogueEntry(new AppPromotionData
        {
            name = name,
            link = link,
            image = image,
            fullImage = fullImage,
            id = id,
            package = package,
            score = score,
        }, active);
        problem = "";
        return true;
    }

    /// <summary>A scalar taken by its text; null, arrays and objects are refused.</summary>
    private static bool TryText(JsonElement element, string key, out string text, out string problem)
    {
        text = "";
        if (!element.TryGetProperty(key, out var value))
        {
            problem = "no \"" + key + "\"";
            return false;
        }
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                text = value.GetString() ?? "";
                break;
            case JsonValueKind.Number:
                text = value.GetRawText();
                break;
            case JsonValueKind.True:
                text = "true";
                break;
            case JsonValueKind.False:
                text = "false";
                break;
            default:
                problem = "\"" + key + "\" is " + value.ValueKind + ", not a text";
                return false;
        }
        problem = "";
        return true;
    }

    /// <summary>A 32-bit decimal integer, as a JSON number or a string holding one.</summary>
    private static bool TryInteger(JsonElement element, string key, out int number, out string problem)
    {
        number = 0;
        if (!element.TryGetProperty(key, out var value))
        {
            problem = "no \"" + key + "\"";
            return false;
        }
        var ok = value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt32(out number),
            JsonValueKind.String => int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
        problem = ok ? "" : "\"" + key + "\" is not a 32-bit decimal integer: " + value.GetRawText();
        return ok;
    }
}
