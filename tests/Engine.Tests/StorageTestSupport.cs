using System.Text.Json;

namespace Wreckfield.Engine.Tests;

// Test classes run side by side: each run has class-wide state of its own. The classes that use
// the store, the log or the platform bare, with no run of their own (and so share the process's),
// take turns in "ClassWideState"; those that weigh the whole process or swap its console run alone.
[CollectionDefinition("ClassWideState")]
public sealed class ClassWideStateCollection;

[CollectionDefinition("Alone", DisableParallelization = true)]
public sealed class AloneCollection;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class StorageTempFolder : IDisposable
{
    public StorageTempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wreckfield-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Matching(string pattern) =>
        Directory.GetFiles(Path, pattern).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A clock standing still, so set-aside names are predictable.</summary>
public sealed class StorageFixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>Collects log lines for the length of a test.</summary>
public sealed class DiagnosticsLogCapture : IDisposable
{
    private readonly bool consoleWas = Log.ConsoleEnabled;
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public DiagnosticsLogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.Written += Add;
    }

    private void Add(LogLevel level, string text)
    {
        lock (Lines) Lines.Add((level, text));
    }

    public IEnumerable<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose()
    {
        Log.Written -= Add;
        Log.ConsoleEnabled = consoleWas;
    }
}

public static class StorageFileShape
{
    /// <summary>
    /// Reads a preferences file independently of the store: it must be one JSON object whose
    /// every value is an object with one member "int", "float" or "string" of the matching JSON
    /// type, or (a key read two ways) one member for each of several different kinds. Returns the
    /// first member by key.
    /// </summary>
    public static Dictionary<string, (string Kind, JsonElement Value)> Read(string path)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var result = new Dictionary<string, (string, JsonElement)>();
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            Assert.Equal(JsonValueKind.Object, entry.Value.ValueKind);
            var members = entry.Value.EnumerateObject().ToArray();
            Assert.NotEmpty(members);
            Assert.Equal(members.Length, members.Select(m => m.Name).Distinct().Count());
            foreach (var member in members)
            {
                var expected = member.Name switch
                {
                    "int" => JsonValueKind.Number,
                    "float" => JsonValueKind.Number,
                    "string" => JsonValueKind.String,
                    _ => throw new Xunit.Sdk.XunitException($"key {entry.Name} holds unknown kind {member.Name}"),
                };
                Assert.Equal(expected, member.Value.ValueKind);
            }
            result[entry.Name] = (members[0].Name, members[0].Value.Clone());
        }
        return result;
    }
}
