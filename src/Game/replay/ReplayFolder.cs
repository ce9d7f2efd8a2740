using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The data folder's "replays" folder: every match's recording, the last
/// <see cref="KeepLast"/> of them, and in "replays/kept" the ones the player chose to keep,
/// which nothing removes. Files are written whole and atomically, off the main thread (saved and waited for on it).
/// </summary>
public static class ReplayFolder
{
    public const string FolderName = "replays";
    public const string KeptFolderName = "kept";
    public const int KeepLast = 20;

    // The run's saves, one after another; its end waits for them.
    private static readonly RunLocal<Task> pendingRun = new(() => Task.CompletedTask);

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// Saves a recording under a name of its time, then removes the oldest beyond the last
    /// <see cref="KeepLast"/>; runs after any save still going. Gives the path written, or null
    /// when it could not be (failures are logged, never thrown).
    /// </summary>
    public static Task<string?> SaveInBackground(string dataFolder, byte[] file, DateTime recordedUtc, int mode) =>
        InTurn(() => Save(dataFolder, file, recordedUtc, mode));

    /// <summary>
    /// Runs <paramref name="work"/> on a background thread after the run's saves and folder work
    /// under way, so a listing, a keep or a delete never meets a save or a prune half done.
    /// </summary>
    public static Task<T> InTurn<T>(Func<T> work)
    {
        var before = pendingRun.Value;
        var next = Task.Run(async () =>
        {
            // What came before failed or not, this still runs.
            await before.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
            return work();
        });
        pendingRun.Value = next;
        return next;
    }

    /// <summary>Waits (a bounded while) for the saves under way, as the run ends.</summary>
    public static void WaitForSaves(TimeSpan atMost)
    {
        var t = pendingRun.Value;
        try
        {
            if (!t.Wait(atMost)) Log.Warning("Replays: a replay was still being saved as the game quit.");
        }
        catch (AggregateException) { }
    }

    /// <summary>Writes the file and prunes; returns the path written, or null when it could not be.</summary>
    public static string? Save(string dataFolder, byte[] file, DateTime recordedUtc, int mode)
    {
        var folder = PathIn(dataFolder);
        try
        {
            Directory.CreateDirectory(folder);
            var stem = recordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + (mode == 0 ? "-rank" : "-flag");
            var path = Path.Combine(folder, stem + ReplayFile.Extension);
            for (var i = 2; File.Exists(path); i++)
                path = Path.Combine(folder, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
            AtomicFile.Write(path, file);
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replays: the match's replay could not be saved ({e.Message}).");
            return null;
        }
    }

    /// <summary>The recordings not kept, newest first (their names begin with their time).</summary>
    public static List<string> Recent(string folder)
    {
        if (!Directory.Exists(folder)) return new List<string>();
        var files = Directory.GetFiles(folder, "*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        Array.Reverse(files);
        return files.ToList();
    }

    /// <summary>Every replay there is: the kept ones and the recent, newest first.</summary>
    public static List<string> All(string dataFolder)
    {
        var folder = PathIn(dataFolder);
        var all = Recent(folder);
        all.AddRange(Recent(Path.Combine(folder, KeptFolderName)));
        all.Sort((a, b) => StringComparer.Ordinal.Compare(Path.GetFileName(b), Path.GetFileName(a)));
        return all;
    }

    /// <summary>Moves a recording among the kept ones, where the rule of the last twenty never reaches; returns its new path.</summary>
    public static string Keep(string path)
    {
        var kept = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, KeptFolderName);
        Directory.CreateDirectory(kept);
        return MoveInto(path, kept);
    }

    /// <summary>
    /// Moves a kept recording back among the recent ones, where the rule of the last twenty
    /// reaches it again at the next save; returns its new path.
    /// </summary>
    public static string Unkeep(string path)
    {
        var full = Path.GetFullPath(path);
        if (!IsKept(full)) return full;
        return MoveInto(full, Path.GetDirectoryName(Path.GetDirectoryName(full))!);
    }

    /// <summary>Whether a recording's path is among the kept ones.</summary>
    public static bool IsKept(string path) =>
        string.Equals(Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path))), KeptFolderName, StringComparison.Ordinal);

    /// <summary>Removes a recording for good (kept or not).</summary>
    public static void Delete(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("The replay is not there any more.", path);
        File.Delete(path);
        AtomicFile.SyncFolderOf(path);
    }

    // A rename within the data folder's disk: the file is whole in one place or the other, never
    // in both or neither. A name taken there (the same replay kept twice) gets a number.
    private static string MoveInto(string path, string folder)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        var to = Path.Combine(folder, Path.GetFileName(path));
        for (var i = 2; File.Exists(to); i++)
            to = Path.Combine(folder, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
        File.Move(path, to, overwrite: false);
        AtomicFile.SyncFolderOf(to);
        AtomicFile.SyncFolderOf(path);
        return to;
    }

    private static void Prune(string folder)
    {
        var files = Recent(folder);
        for (var i = KeepLast; i < files.Count; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Replays: an old replay could not be removed ({e.Message}).");
            }
        }
    }
}
