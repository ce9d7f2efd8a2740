using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The player's bindings in the data folder, <c>bindings.json</c>: the rebindable actions, each
/// with its keys and pad inputs in order, main one first, for example
/// <c>{"version":1,"bindings":{"Throttle":["W","Up","RightTrigger+"],...},"player2":{"Throttle":"Up",...}}</c>,
/// where "player2" holds the second player's half of the keyboard, one key a driving action (a
/// file without it, as earlier builds wrote, gives the second player the default half). Written whole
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
    public static List<Binding>[] Load(string path) => LoadBoth(path).Table;

    /// <summary>The first player's table and the second player's keys from the file, or the defaults of both when there is none or it is bad.</summary>
    public static (List<Binding>[] Table, Key[] SecondKeys) LoadBoth(string path)
    {
        var read = RegularFile.Read(path, MaxBytes);
        if (read.Status == FileReadStatus.Missing) return (InputBindings.Defaults(), KeyboardHalves.Defaults());
        if (!read.Ok)
        {
            Log.Warning($"{Source}{path} could not be read ({read.Problem}); the default controls hold.");
            return (InputBindings.Defaults(), KeyboardHalves.Defaults());
        }
        if (!TryParse(ByteOrderMark.Drop(read.Bytes!), out var table, out var second, out var problem))
        {
            Log.Warning($"{Source}{path} is not a bindings file this game wrote ({problem}); the default controls hold.");
            return (InputBindings.Defaults(), KeyboardHalves.Defaults());
        }
        return (table, second);
    }

    /// <summary>Reads a bindings file's text into a whole table (the defaults under what it names).</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out List<Binding>[] table, out string problem) =>
        TryParse(json, out table, out _, out problem);

    /// <summary>Reads a bindings file's text into a whole table and the second player's keys (the defaults under what it names).</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out List<Binding>[] table, out Key[] secondKeys, out string problem)
    {
        table = InputBindings.Defaults();
        secondKeys = KeyboardHalves.Defaults();
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out problem);
            int? version = null;
            JsonElement? bindings = null;
            JsonElement? second = null;
            foreach (var member in root.EnumerateObject())
                switch (member.Name)
                {
                    case "version" when version == null && member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var v):
                        version = v;
                        break;
                    case "bindings" when bindings == null && member.Value.ValueKind == JsonValueKind.Object:
                        bindings = member.Value;
                        break;
                    case SecondPlayerName when second == null && member.Value.ValueKind == JsonValueKind.Object:
                        second = member.Value;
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
            if (second is { } half && !TryParseSecond(half, secondKeys, out problem)) return false;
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

    /// <summary>The member holding the second player's half of the keyboard.</summary>
    public const string SecondPlayerName = "player2";

    // One key each, a key (not a pad input) the capture could have given, and no key twice.
    private static bool TryParseSecond(JsonElement half, Key[] keys, out string problem)
    {
        var named = new HashSet<InputAction>();
        foreach (var member in half.EnumerateObject())
        {
            if (!Enum.TryParse<InputAction>(member.Name, ignoreCase: false, out var action) || !InputBindings.IsDriving(action)
                || !string.Equals(action.ToString(), member.Name, StringComparison.Ordinal))
                return Fail($"\"{SecondPlayerName}\" names \"{member.Name}\", which is not a driving action", out problem);
            if (!named.Add(action)) return Fail($"\"{SecondPlayerName}\" names \"{member.Name}\" twice", out problem);
            if (member.Value.ValueKind != JsonValueKind.String || !Binding.TryParse(member.Value.GetString(), out var b)
                || b.Kind != BindingKind.Key || BindingCapture.Reserved(b.Key))
                return Fail($"\"{SecondPlayerName}\" gives \"{member.Name}\" {member.Value.GetRawText()}, which is no key", out problem);
            keys[(int)action] = b.Key;
        }
        for (var i = 0; i < keys.Length; i++)
            for (var j = 0; j < i; j++)
                if (keys[i] == keys[j]) return Fail($"\"{SecondPlayerName}\" gives {keys[i]} to both {(InputAction)j} and {(InputAction)i}", out problem);
        problem = "";
        return true;
    }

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

    /// <summary>The table's rebindable actions as the file holds them, with the default second half.</summary>
    public static byte[] Serialize(List<Binding>[] table) => Serialize(table, KeyboardHalves.Defaults());

    /// <summary>The table's rebindable actions and the second player's keys as the file holds them.</summary>
    public static byte[] Serialize(List<Binding>[] table, Key[] secondKeys)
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
            w.WriteStartObject(SecondPlayerName);
            for (var i = 0; i < secondKeys.Length; i++) w.WriteString(((InputAction)i).ToString(), Binding.Of(secondKeys[i]).ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
