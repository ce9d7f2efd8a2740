using System.Globalization;
using System.Text.Json;

namespace Wreckfield.Game;

/// <summary>
/// Reads promotion descriptors. The text comes from a server, so it is held to the shape it must
/// have: one JSON object, the app list an array of objects, string keys holding strings (or
/// nothing), and sizes a real descriptor never reaches. Anything else is a parse failure, and the
/// handler keeps what it had.
/// </summary>
public static class PromoJson
{
    public const string VersionKey = "Version";
    public const string ListKey = "AppsList";
    public const string AndroidSuffix = "-Android";

    /// <summary>Longest descriptor text accepted, in characters.</summary>
    public const int MaxChars = 1024 * 1024;
    public const int MaxApps = 256;
    public const int MaxStringChars = 4096;

    /// <summary>The list this game reads: the one for its platform's store.</summary>
    public static string AppsListKey => ListKey + AndroidSuffix;

    /// <summary>
    /// Parses <paramref name="json"/> into <paramref name="into"/>; false with the failure's text
    /// when it is not a descriptor.
    /// </summary>
    public static bool TryParse<TItem>(string? json, PromoDescriptor<TItem> into, Func<JsonElement, TItem> parseItem, out string failure)
    {
        failure = "";
        if (json == null) return Fail(out failure, "no descriptor text");
        if (json.Length > MaxChars) return Fail(out failure, $"descriptor is too large ({json.Length} characters, at most {MaxChars})");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail(out failure, $"descriptor is a JSON {Kind(root)}, not an object");

            into.Version = root.TryGetProperty(VersionKey, out var v) ? ReadVersion(v) : 0;
            into.Items.Clear();
            if (root.TryGetProperty(AppsListKey, out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) return Fail(out failure, $"\"{AppsListKey}\" is a JSON {Kind(list)}, not an array");
                if (list.GetArrayLength() > MaxApps) return Fail(out failure, $"\"{AppsListKey}\" lists {list.GetArrayLength()} apps, at most {MaxApps}");
                foreach (var entry in list.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object) return Fail(out failure, $"an app entry is a JSON {Kind(entry)}, not an object");
                    into.Items.Add(parseItem(entry));
                }
            }
            into.AppsCount = into.Items.Count;
            return true;
        }
        catch (JsonException e)
        {
            return Fail(out failure, e.Message);
        }
        catch (PromoFormatException e)
        {
            return Fail(out failure, e.Message);
        }
    }

    /// <summary>An integer number, or a string holding one; anything else counts as 0.</summary>
    public static int ReadVersion(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number when v.TryGetInt32(out var n) => n,
        JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out var s) => s,
        _ => 0,
    };

    /// <summary>A string key of an app entry: null when missing or JSON null; a failure when it holds anything but a string.</summary>
    public static string? ReadString(JsonElement entry, string key)
    {
        if (!entry.TryGetProperty(key, out var e) || e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw new PromoFormatException($"\"{key}\" is a JSON {Kind(e)}, not a string");
        var s = e.GetString()!;
        if (s.Length > MaxStringChars) throw new PromoFormatException($"\"{key}\" is longer than {MaxStringChars} characters");
        return s;
    }

    /// <summary>The entry of the single-app views and the more-apps list.</summary>
    public static AppItem ParseAppItem(JsonElement entry) => new()
    {
        AppTitle = ReadString(entry, "AppTitle"),
        IconUrl = ReadString(entry, "IconUrl"),
        Id = ReadString(entry, "Id"),
    };

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "array",
        JsonValueKind.Object => "object",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => "null",
    };

    private static bool Fail(out string failure, string why)
    {
        failure = why;
        return false;
    }
}

/// <summary>A descriptor of the wrong shape.</summary>
public sealed class PromoFormatException(string message) : Exception(message);
