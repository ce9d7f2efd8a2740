using System.Globalization;

namespace Wreckfield.Game;

/// <summary>
/// One saved replay as the REPLAYS page lists it: where it is, whether it is kept, what its
/// header says (null when the file cannot be read), and why it cannot be watched, if it cannot.
/// </summary>
public sealed record ReplayEntry
{
    public required string Path { get; init; }
    public bool Kept { get; init; }

    /// <summary>The recording, or null when the file is damaged.</summary>
    public Replay? Replay { get; init; }

    /// <summary>Why the replay cannot be watched (a damaged file, another build's), in words for the player; null when it can.</summary>
    public string? Problem { get; init; }

    /// <summary>When the match was played, in the player's time.</summary>
    public DateTime PlayedAt { get; init; }

    public bool Damaged => Replay == null;
    public bool Watchable => Problem == null;
}

/// <summary>
/// Reads the replays folder for the page: every saved replay, kept or not, newest first, each
/// file read whole and checked (they are a few kilobytes). Meant for a background thread; a file
/// that cannot be read is listed as damaged, never thrown.
/// </summary>
public static class ReplayListing
{
    /// <summary>Far above any replay file; a larger file is not read into memory to be refused.</summary>
    private const long MaxFileLength = 4L * 1024 * 1024;

    public static List<ReplayEntry> Read(string dataFolder)
    {
        var entries = new List<ReplayEntry>();
        List<string> paths;
        try
        {
            paths = ReplayFolder.All(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Wreckfield.Engine.Log.Warning($"Replays: the replays folder could not be read ({e.Message}).");
            return entries;
        }
        foreach (var path in paths) entries.Add(ReadOne(path));
        return entries;
    }

    /// <summary>The folder read off the main thread, after any save still going.</summary>
    public static Task<List<ReplayEntry>> ReadInBackground(string dataFolder) => ReplayFolder.InTurn(() => Read(dataFolder));

    public static ReplayEntry ReadOne(string path)
    {
        var kept = ReplayFolder.IsKept(path);
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileLength) return Damaged(path, kept, "The file is far too large to be a replay.");
            var replay = ReplayFile.Decode(File.ReadAllBytes(path));
            var problem = replay.Build == BuildIdentity.Current ? null : "Recorded by another version of the game.";
            var played = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(replay.RecordedAtUnixMs, 0, 253402300799999)).LocalDateTime;
            return new ReplayEntry { Path = path, Kept = kept, Replay = replay, Problem = problem, PlayedAt = played };
        }
        catch (ReplayRefusedException e)
        {
            return Damaged(path, kept, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Damaged(path, kept, $"The file could not be read ({e.Message}).");
        }
    }

    private static ReplayEntry Damaged(string path, bool kept, string why) =>
        new() { Path = path, Kept = kept, Problem = why, PlayedAt = TimeOfName(path) };

    /// <summary>The time a replay's name begins with (the save's, in UTC), else the file's last write.</summary>
    public static DateTime TimeOfName(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        if (name.Length >= 19 && DateTime.TryParseExact(name[..19], "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return utc.ToLocalTime();
        try
        {
            return File.GetLastWriteTime(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    // ----- the words on a row -----

    /// <summary>"RANK  •  THE SQUARE  •  NORMAL", or what is known of a damaged file.</summary>
    public static string Heading(ReplayEntry e)
    {
        if (e.Replay is not { } r) return "DAMAGED REPLAY";
        var arena = ArenaPlan.All.FirstOrDefault(a => a.Key == r.Arena)?.Title ?? r.Arena.ToUpperInvariant();
        return (r.Mode == 0 ? "RANK" : "FLAG") + Dot + arena + Dot + r.Difficulty.ToUpperInvariant();
    }

    /// <summary>"3 Jan 2027 09:12  •  1st of 9  •  Score 420", or a damaged file's date and why.</summary>
    public static string Details(ReplayEntry e)
    {
        var date = e.PlayedAt == default ? "" : e.PlayedAt.ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);
        if (e.Replay is not { } r) return (date.Length > 0 ? date + Dot : "") + e.Problem;
        var place = r.Place > 0 ? ResultPlace.Ordinal(r.Place) + " of " + Board(r) : "no place";
        var line = date + Dot + place + Dot + "Score " + gameHandler.FormatScore(r.Score);
        // Why WATCH cannot be pressed, on the row itself.
        return e.Problem == null ? line : line + "\n" + e.Problem;
    }

    // How many were on the board, as the result line lists them.
    private static string Board(Replay r)
    {
        var at = r.ResultLine.IndexOf("board=", StringComparison.Ordinal);
        if (at < 0) return "?";
        var board = r.ResultLine[(at + 6)..];
        var end = board.IndexOf(' ');
        if (end >= 0) board = board[..end];
        return board.Length == 0 ? "?" : (board.Count(c => c == ',') + 1).ToString(CultureInfo.InvariantCulture);
    }

    private const string Dot = "  \u2022  ";
}
