/*
 * Checks the interface font from three sides: the file itself, the texts it has to show, and the
 * game's behaviour without it. The first test reads the font's character map with a small parser
 * and compares it with the code points the atlas asks for. The second compares those same code
 * points with the string literals in the source tree, so together they link each text found to a
 * glyph in the font. The third copies the program without its fonts folder and runs that copy as a
 * separate process.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Wreckfield.Desktop.Tests;

/// <summary>
/// The interface font is the game's own file, not the system's: it sits in the program's
/// folder, covers every character the atlas is built from and every character the game's texts
/// use, and a game whose font file is gone refuses to open its window instead of drawing with
/// something else.
/// </summary>
public sealed partial class InterfaceFontTests
{
    [Fact]
    public void TheFontIsTheGamesOwnFileAndHoldsEveryCharacterTheAtlasAsksFor()
    {
        var path = UiFont.FilePath;
        Assert.Equal(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "fonts", "Inter-Bold.ttf")), Path.GetFullPath(path));
        Assert.True(File.Exists(path), $"No font at {path}: the build did not copy it beside the program.");
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "fonts", "Inter-LICENSE.txt")), "The font's licence text does not travel with it.");

        var covered = CoveredCodepoints(File.ReadAllBytes(path));
        // Gathers all the gaps before asserting, so one failure lists each missing character as U+
        // and at least four hex digits.
        var missing = UiFont.Codepoints.Where(c => !covered.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, "The font has no glyph for " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryCharacterInTheGamesTextsIsInTheAtlas()
    {
        // Texts are the string literals of the game's sources, escapes decoded; comments are
        // left out, since they are never drawn.
        var root = RepositoryRoot();
        var atlas = UiFont.Codepoints.ToHashSet();
        var missing = new SortedDictionary<int, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj holds generated sources, which are not the game's own texts.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (var line in File.ReadLines(file))
            {
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (Match m in StringLiteral().Matches(line))
                {
                    var text = Regex.Replace(m.Groups[1].Value, @"\\u([0-9A-Fa-f]{4})", e => ((char)Convert.ToInt32(e.Groups[1].Value, 16)).ToString());
                    foreach (var rune in text.EnumerateRunes())
                        if (rune.Value >= 32 && !atlas.Contains(rune.Value))
                            missing.TryAdd(rune.Value, $"{Path.GetRelativePath(root, file)}: {line.Trim()}");
                }
            }
        }
        Assert.True(missing.Count == 0, "Characters the atlas lacks:\n" + string.Join("\n", missing.Select(kv => $"U+{kv.Key:X4} in {kv.Value}")));
    }

    [Fact]
    public void WithoutItsFontFileTheGameRefusesToOpenAWindow()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wreckfield-tests", "nofont-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The program's own files, all but the fonts folder.
            var bin = AppContext.BaseDirectory;
            // The copy is what makes the font vanish for the game: its base directory becomes the
            // new folder, while the font beside the tests stays put for the other tests.
            foreach (var file in Directory.EnumerateFiles(bin, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(bin, file);
                if (rel.StartsWith("fonts", StringComparison.Ordinal)) continue;
                // Keeps what dotnet needs to start the program: the assemblies, the native
                // libraries under runtimes, and the json files that describe runtime and
                // dependencies.
                if (!rel.StartsWith("runtimes", StringComparison.Ordinal) && !rel.EndsWith(".dll", StringComparison.Ordinal) && !rel.EndsWith(".json", StringComparison.Ordinal)) continue;
                var to = Path.Combine(dir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var (code, err) = Run(Path.Combine(dir, "Wreckfield.dll"), "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
            // Code 1 sets this refusal apart from a bad command line, which ends with 2, and from
            // the -1 that Run gives on a timeout.
            Assert.True(code == 1, $"Exit code {code}:\n{err}");
            Assert.Contains("interface font is missing", err, StringComparison.Ordinal);
            Assert.Contains(Path.Combine(dir, "fonts", "Inter-Bold.ttf"), err, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static (int Code, string Output) Run(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. Waiting first could hang, because a child
        // that fills a pipe nobody empties stops at its next write.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// A backslash is taken together with the character after it, so an escaped quote does not end
    /// the literal. Group 1 is the text between the quotes.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex StringLiteral();

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file, so it works at
    /// any depth of build output but only inside the source tree.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wreckfield.sln"))) return d.FullName;
        throw new InvalidOperationException("The tests run outside the source tree.");
    }

    /// <summary>The characters a TrueType font maps to a glyph, read from its Unicode cmap subtables (formats 4 and 12).</summary>
    internal static HashSet<int> CoveredCodepoints(byte[] font)
    {
        // TrueType numbers are big-endian whatever the machine.
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        var tables = U16(4);
        var cmap = -1;
        // Table records start at byte 12 and take 16 bytes each: the tag first, the table's offset
        // in the file at byte 8.
        for (var i = 0; i < tables; i++)
            if (font.AsSpan(12 + 16 * i, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(12 + 16 * i + 8);
        Assert.True(cmap >= 0, "The font has no cmap table.");
        var covered = new HashSet<int>();
        var subtables = U16(cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            // Subtable records are 8 bytes each, and their offsets count from the start of cmap,
            // not of the file. The result is the union of the subtables read.
            var at = cmap + (int)U32(cmap + 4 + 8 * i + 4);
            switch (U16(at))
            {
                case 4:
                    var segs = U16(at + 6) / 2;
                    // Four parallel arrays of 16-bit values, with 2 bytes of padding after the
                    // first. With 2 segments the ends lie at 14, the starts at 20, the deltas at
                    // 24 and the offsets at 28.
                    int ends = at + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
                    for (var s = 0; s < segs; s++)
                    {
                        int start = U16(starts + 2 * s), end = U16(ends + 2 * s), delta = U16(deltas + 2 * s), offset = U16(offsets + 2 * s);
                        // 0xFFFF closes the segment list and is no character.
                        for (var c = start; c <= end && c != 0xFFFF; c++)
                        {
                            // With offset 0 the glyph is the character plus delta, modulo 65536:
                            // 0x41 with delta 0xFFE3 gives 0x24. Otherwise the offset counts from
                            // its own position in the array to a glyph list, and delta is added
                            // only to a nonzero entry. Glyph 0 means the character is missing.
                            var glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + offset + 2 * (c - start));
                            if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                            if (glyph != 0) covered.Add(c);
                        }
                    }
                    break;
                case 12:
                    // Groups are 12 bytes each, from byte 16 on: first character, last character,
                    // glyph of the first. They use 32-bit values, so they reach characters above
                    // U+FFFF.
                    var groups = U32(at + 12);
                    for (var g = 0; g < groups; g++)
                    {
                        var first = (int)U32(at + 16 + 12 * g);
                        var last = (int)U32(at + 20 + 12 * g);
                        if (U32(at + 24 + 12 * g) == 0) continue;
                        for (var c = first; c <= last; c++) covered.Add(c);
                    }
                    break;
            }
        }
        return covered;
    }
}
