using System.Text.Json;

namespace Stakko.Engine.Prefs;

/// <summary>
/// Whether a parsed prefs.json is a store the game can trust: an object whose "int", "float" and
/// "string" members are objects, no name given twice, no key in two sections, no number a double
/// cannot hold. Anything else is ambiguous and the file is kept aside rather than half read.
/// </summary>
internal static class PrefsShape
{
    private static readonly string[] Sections = ["int", "float", "string"];

    /// <summary>Null when the document is a well-formed store, else what is wrong with it.</summary>
    public static string? Check(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        var problem = CheckValues(root, "");
        if (problem != null) return problem;
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var section in Sections)
        {
            if (!root.TryGetProperty(section, out var node)) continue;
            if (node.ValueKind != JsonValueKind.Object) return "\"" + section + "\" is not an object";
            foreach (var entry in node.EnumerateObject())
            {
                if (seen.TryGetValue(entry.Name, out var other))
                    return "\"" + entry.Name + "\" is both in \"" + other + "\" and in \"" + section + "\"";
                seen[entry.Name] = section;
            }
        }
        return null;
    }

    private static string? CheckValues(JsonElement node, string where)
    {
        switch (node.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in node.EnumerateObject())
                {
                    if (!names.Add(member.Name)) return "\"" + member.Name + "\" is given twice" + At(where);
                    var inner = CheckValues(member.Value, where.Length == 0 ? member.Name : where + "." + member.Name);
                    if (inner != null) return inner;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in node.EnumerateArray())
                {
                    var inner = CheckValues(item, where);
                    if (inner != null) return inner;
                }
                return null;
            case JsonValueKind.Number:
                return node.TryGetDouble(out var d) && double.IsFinite(d) ? null : "a number out of range" + At(where);
            default:
                return null;
        }
    }

    private static string At(string where) => where.Length == 0 ? "" : " in " + where;
}
