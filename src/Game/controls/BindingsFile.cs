using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The player's bindings in the data folder, <c>bindings.json</c>: the rebindable actions, each
/// with its keys and pad inputs in order, main one first, for example
/// <c>{"version":1,"bindings":{"Throttle":["W","Up","RightTrigger+"],...}}</c>. Written whole
/// and atomically, as the store is; read strictly: anything but a file this game wrote (an
/// unknown action or input, a key bound twice within the driving or the menu actions, a file of
/// another version) is set aside, and the defaults hold, with one log line. An action the file
/// does not name keeps its default, so a later game can add actions.
/// </summary>
public static class BindingsFile
{
    public const string FileName = "bindings.json";
    public const int FormatVersion = 1;

    // Far above any table this game writes; a larger file is not ours.
    private const long MaxBytes = 64 * 1024;
    private const int MaxPerAction = 8;

    public const string Source = "Bindings: ";

    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>The file in the data folder, or the defaults when there is none or it is bad.</summary>
    public static List<Binding>[] Load(string path)
    {
        var read = RegularFile.Read(path, MaxBytes);
        if (read.Status == FileReadStatus.Missing) return InputBindings.Defaults();
        if (!read.Ok)
        {
            Log.Warning($"{Source}{path} could not be read ({read.Problem}); the default controls hold.");
            return InputBindings.Defaults();
        }
        if (!TryParse(ByteOrderMark.Drop(read.Bytes!), out var table, out var problem))
        {
            Log.Warning($"{Source}{path} is not a bindings file this game wrote ({problem}); the default controls hold.");
            return InputBindings.Defaults();
        }
        return table;
    }

    /// <summary>Reads a bindings file's text into a whole table (the defaults under what it names).</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out List<Binding>[] table, out string problem)
    {
        table = InputBindings.Defaults();
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out problem);
            int? version = null;
            JsonElement? bindings = null;
            foreach (var member in root.EnumerateObject())
                switch (member.Name)
                {
                    case "version" when version == null && member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var v):
                        version = v;
                        break;
                    case "bindings" when bindings == null && member.Value.ValueKind == JsonValueKind.Object:
                        bindings = member.Value;
                        break;
                    default:
                        return Fail($"\"{member.Name}\" is not expected there", out problem);
                }
            if (version != FormatVersion) return Fail(version == null ? "it has no version" : $"it is version {version}, not {FormatVersion}", out problem);
            if (bindings is not { } list) return Fail("it has no \"bindings\"", out problem);

            var named = new HashSet<InputAction>();
            foreach (var member in list.EnumerateObject())
            {
                if (!Enum.TryParse<InputAction>(member.Name, ignoreCase: false, out var action) || !InputBindings.IsRebindable(action)
                    || !string.Equals(action.ToString(), member.Name, StringComparison.Ordinal))
                    return Fail($"\"{member.Name}\" is not an action the player binds", out problem);
                if (!named.Add(action)) return Fail($"\"{member.Name}\" is named twice", out problem);
                if (member.Value.ValueKind != JsonValueKind.Array) return Fail($"\"{member.Name}\" is not a list", out problem);
                if (member.Value.GetArrayLength() > MaxPerAction) return Fail($"\"{member.Name}\" has more than {MaxPerAction} inputs", out problem);
                var inputs = table[(int)action];
                inputs.Clear();
                foreach (var item in member.Value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !Binding.TryParse(item.GetString(), out var b))
                        return Fail($"\"{member.Name}\" holds {item.GetRawText()}, which is no key or pad input", out problem);
                    if (inputs.Contains(b)) return Fail($"\"{member.Name}\" holds {b} twice", out problem);
                    inputs.Add(b);
                }
            }
            if (Conflict(table) is { } clash) return Fail(clash, out problem);
        }
        catch (JsonException e)
        {
            return Fail("it is not JSON: " + e.Message, out problem);
        }
        problem = "";
        return true;
    }

    /// <summary>The actions the file holds: every one the player rebinds, the replay viewer's too (a file without them keeps their defaults).</summary>
    private static readonly InputAction[] Stored = [.. InputBindings.Rebindable, .. InputBindings.Viewing];

    private static string? Conflict(List<Binding>[] table)
    {
        foreach (var a in Stored)
            foreach (var b in Stored)
            {
                if (b <= a || !InputBindings.SameGroup(a, b)) continue;
                foreach (var input in table[(int)a])
                    if (table[(int)b].Contains(input)) return $"{input} is bound to both {a} and {b}";
            }
        return null;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }

    /// <summary>The table's rebindable actions as the file holds them.</summary>
    public static byte[] Serialize(List<Binding>[] table)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("bindings");
            foreach (var action in Stored)
            {
                w.WriteStartArray(action.ToString());
                foreach (var b in table[(int)action]) w.WriteStringValue(b.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
