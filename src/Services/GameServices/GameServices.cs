using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>How the game services are set up; the game uses the defaults.</summary>
public sealed class GameServicesConfig
{
    private GameServicesConfig() { }

    public sealed class Builder
    {
        public GameServicesConfig Build() => new();
    }
}

/// <summary>The player as the game services know them.</summary>
public sealed class LocalPlayer
{
    internal LocalPlayer() { }

    public bool Authenticated { get; internal set; }
    public string UserName { get; internal set; } = "";
}

/// <summary>One line of a leaderboard.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, long Score, bool IsPlayer);

/// <summary>The player's standing with one achievement.</summary>
public readonly record struct AchievementState(double Progress, int Steps, bool Unlocked);

/// <summary>The screens the game draws for the services (a leaderboard, the achievements).</summary>
public interface IGameServicesScreens
{
    void ShowLeaderboards();
    void ShowAchievements();
}

/// <summary>
/// The game-services stand-in: sign-in (at once on the desktop, a short simulated sign-in on a
/// phone, refused offline), leaderboards and achievements kept in <c>game-services.json</c> in
/// the data folder, and the screens, which the game draws in its own style. The file is read
/// and written off the main thread; reports made before it was read are merged into it.
/// Every callback comes on the main thread.
/// </summary>
public static class GameServices
{
    public const string FileName = "game-services.json";
    public const float PhoneSignInSeconds = 1.5f;
    public const string PlayerName = "You";

    private static readonly RunLocal<LocalPlayer> localUserRun = new(() => new());
    private static LocalPlayer localUser => localUserRun.Value;
    private static readonly RunLocal<Records?> recordsRun = new();
    private static ref Records? records => ref recordsRun.Value;
    private static readonly RunLocal<Pending?> pendingRun = new();
    private static ref Pending? pending => ref pendingRun.Value;

    static GameServices() => ClassWideState.Register(() =>
    {
        records?.Finish();
        records = null;
        pending = null;
        localUser.Authenticated = false;
        localUser.UserName = "";
        Initialized = false;
        Active = false;
        DebugLog = false;
        Screens = null;
    });

    private static readonly RunLocal<bool> DebugLogRun = new();
    public static bool DebugLog { get => DebugLogRun.Value; set => DebugLogRun.Value = value; }
    private static readonly RunLocal<bool> InitializedRun = new();
    public static bool Initialized { get => InitializedRun.Value; private set => InitializedRun.Value = value; }

    /// <summary>True once activated as the platform's social service.</summary>
    private static readonly RunLocal<bool> ActiveRun = new();
    public static bool Active { get => ActiveRun.Value; private set => ActiveRun.Value = value; }

    public static LocalPlayer LocalUser => localUser;

    /// <summary>The game's screens; without them a show call is only logged.</summary>
    private static readonly RunLocal<IGameServicesScreens?> ScreensRun = new();
    public static IGameServicesScreens? Screens { get => ScreensRun.Value; set => ScreensRun.Value = value; }

    public static void Initialize(GameServicesConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Initialized = true;
        _ = Data;
        Debug("initialised");
    }

    public static void Activate() => Active = true;

    /// <summary>Signs the player in; the callback says whether it worked.</summary>
    public static void Authenticate(Action<bool> done)
    {
        if (!Active)
        {
            Debug("sign-in refused: the services are not active");
            done(false);
            return;
        }
        if (localUser.Authenticated)
        {
            done(true);
            return;
        }
        if (!Platform.IsPhone)
        {
            Finish(done, true);
            return;
        }
        // A phone asks its account service; that takes a moment and needs the network.
        pending ??= new Pending();
        pending.Add(ServiceClock.Now + PhoneSignInSeconds, done);
    }

    private static void Finish(Action<bool> done, bool ok)
    {
        ok &= Platform.NetworkReachable || !Platform.IsPhone;
        localUser.Authenticated = ok;
        localUser.UserName = ok ? PlayerName : "";
        Debug(ok ? "signed in" : "sign-in failed");
        done(ok);
    }

    public static void SignOut()
    {
        localUser.Authenticated = false;
        localUser.UserName = "";
        Debug("signed out");
    }

    /// <summary>Reports a score; the board keeps the player's best.</summary>
    public static void ReportScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        var ok = localUser.Authenticated && !string.IsNullOrEmpty(leaderboardId);
        if (ok) Data.Score(leaderboardId, score);
        done?.Invoke(ok);
    }

    /// <summary>Reports progress (percent, 0 to 100) of an achievement; 100 unlocks it.</summary>
    public static void ReportProgress(string achievementId, double progress, Action<bool>? done = null)
    {
        var ok = localUser.Authenticated && !string.IsNullOrEmpty(achievementId) && double.IsFinite(progress);
        if (ok) Data.Progress(achievementId, progress);
        done?.Invoke(ok);
    }

    /// <summary>Adds steps to an incremental achievement.</summary>
    public static void IncrementAchievement(string achievementId, int steps, Action<bool>? done = null)
    {
        var ok = localUser.Authenticated && !string.IsNullOrEmpty(achievementId) && steps > 0;
        if (ok) Data.Increment(achievementId, steps);
        done?.Invoke(ok);
    }

    public static void ShowLeaderboardUI()
    {
        if (!localUser.Authenticated) return;
        if (Screens != null) Screens.ShowLeaderboards();
        else Log.Info("Game services: no leaderboard screen in this game.");
    }

    public static void ShowAchievementsUI()
    {
        if (!localUser.Authenticated) return;
        if (Screens != null) Screens.ShowAchievements();
        else Log.Info("Game services: no achievements screen in this game.");
    }

    /// <summary>The player's best score on a board, or null when none was reported.</summary>
    public static long? BestScore(string leaderboardId) => Data.Best(leaderboardId);

    public static AchievementState Achievement(string achievementId) => Data.Achievement(achievementId);

    /// <summary>
    /// The board as the services show it: a few regular rivals and the player's best, ranked.
    /// The rivals are the same for a board on every run, so the player can climb past them.
    /// </summary>
    public static IReadOnlyList<LeaderboardEntry> TopScores(string leaderboardId, long rivalScale = 1000)
    {
        var rows = new List<(string Name, long Score, bool Player)>();
        var seed = 17;
        foreach (var ch in leaderboardId) seed = seed * 31 + ch;
        var rng = new Random(seed);
        foreach (var rival in rivals)
            rows.Add((rival, (long)(rivalScale * (0.25 + rng.NextDouble() * 2.2)), false));
        if (Data.Best(leaderboardId) is { } best) rows.Add((PlayerName, best, true));
        rows.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Player.CompareTo(b.Player));
        var result = new LeaderboardEntry[rows.Count];
        for (var i = 0; i < rows.Count; i++) result[i] = new LeaderboardEntry(i + 1, rows[i].Name, rows[i].Score, rows[i].Player);
        return result;
    }

    private static readonly string[] rivals =
        ["Rustbucket", "Nitro Nell", "Crash Cassidy", "Dent Master", "Tailspin Tess", "Sparkplug", "Bumper Bo", "Gearhead Gus"];

    /// <summary>Waits until the records are saved (tests, quitting).</summary>
    public static void WaitSaved() => records?.Finish();

    /// <summary>Whether the file has been read yet.</summary>
    public static bool Loaded => records?.IsLoaded ?? false;

    private static void Debug(string what)
    {
        if (DebugLog) Log.Info("Game services: " + what + ".");
    }

    private static Records Data
    {
        get
        {
            var folder = DataFolder.Path;
            if (records == null || records.Folder != folder) records = new Records(folder);
            return records;
        }
    }

    /// <summary>Sign-ins waiting for their simulated answer.</summary>
    private sealed class Pending : IServiceTick
    {
        private readonly List<(double At, Action<bool> Done)> waiting = new();

        public Pending() => ServiceClock.Add(this);

        public void Add(double at, Action<bool> done) => waiting.Add((at, done));

        public void Tick(double now, float delta)
        {
            for (var i = 0; i < waiting.Count; i++)
            {
                if (now < waiting[i].At) continue;
                var done = waiting[i].Done;
                waiting.RemoveAt(i--);
                Finish(done, true);
            }
        }
    }

    /// <summary>The boards and achievements of one data folder.</summary>
    private sealed class Records : IServiceTick
    {
        private readonly Dictionary<string, long> best = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (double Progress, int Steps, bool Unlocked)> achievements = new(StringComparer.Ordinal);
        private Task<byte[]?>? reading;
        private bool dirty;

        public Records(string folder)
        {
            Folder = folder;
            File = new BackgroundFile(Path.Combine(folder, FileName));
            reading = File.ReadAsync();
            ServiceClock.Add(this);
            if (Runtime.Current is { } rt) rt.Quitting += Finish;
        }

        /// <summary>Reads, merges and saves whatever is still open, and waits for the disk (quitting, the end of a run).</summary>
        public void Finish()
        {
            if (reading is { } r)
            {
                try { r.Wait(TimeSpan.FromSeconds(2)); }
                catch (AggregateException) { }
                TakeRead();
            }
            File.WaitWritten(TimeSpan.FromSeconds(5));
        }

        public string Folder { get; }
        public BackgroundFile File { get; }
        public bool IsLoaded => reading == null;

        public long? Best(string id)
        {
            TakeRead();
            return best.TryGetValue(id, out var b) ? b : null;
        }

        public AchievementState Achievement(string id)
        {
            TakeRead();
            return achievements.TryGetValue(id, out var a) ? new AchievementState(a.Progress, a.Steps, a.Unlocked) : default;
        }

        public void Score(string id, long score)
        {
            if (!best.TryGetValue(id, out var b) || score > b) best[id] = score;
            Save();
        }

        public void Progress(string id, double progress)
        {
            achievements.TryGetValue(id, out var a);
            var p = Math.Clamp(progress, 0, 100);
            achievements[id] = (Math.Max(a.Progress, p), a.Steps, a.Unlocked || p >= 100);
            Save();
        }

        public void Increment(string id, int steps)
        {
            achievements.TryGetValue(id, out var a);
            achievements[id] = (a.Progress, (int)Math.Min((long)a.Steps + steps, int.MaxValue), a.Unlocked);
            Save();
        }

        public void Tick(double now, float delta) => TakeRead();

        /// <summary>Folds in what the file held once it has been read: best of both, steps added up.</summary>
        private void TakeRead()
        {
            if (reading is not { IsCompleted: true } task) return;
            reading = null;
            var bytes = task.IsCompletedSuccessfully ? task.Result : null;
            if (bytes != null) Merge(bytes);
            if (dirty) Save();
        }

        private void Merge(byte[] bytes)
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                if (root.TryGetProperty("leaderboards", out var boards) && boards.ValueKind == JsonValueKind.Object)
                    foreach (var b in boards.EnumerateObject())
                        if (b.Value.TryGetProperty("best", out var v) && v.TryGetInt64(out var score))
                            if (!best.TryGetValue(b.Name, out var now) || score > now) best[b.Name] = score;
                if (root.TryGetProperty("achievements", out var list) && list.ValueKind == JsonValueKind.Object)
                    foreach (var a in list.EnumerateObject())
                    {
                        double p = a.Value.TryGetProperty("progress", out var pv) && pv.TryGetDouble(out var pd) && double.IsFinite(pd) ? Math.Clamp(pd, 0, 100) : 0;
                        int s = a.Value.TryGetProperty("steps", out var sv) && sv.TryGetInt32(out var si) && si > 0 ? si : 0;
                        bool u = a.Value.TryGetProperty("unlocked", out var uv) && uv.ValueKind == JsonValueKind.True;
                        achievements.TryGetValue(a.Name, out var mine);
                        achievements[a.Name] = (Math.Max(p, mine.Progress), (int)Math.Min((long)s + mine.Steps, int.MaxValue), u || mine.Unlocked);
                    }
            }
            catch (JsonException e)
            {
                // A broken file is kept aside rather than overwritten unseen.
                Log.Warning($"Game services: {File.Path} is not valid JSON ({e.Message}); it is kept as {FileName}.broken and the records start empty.");
                var path = File.Path;
                Task.Run(() =>
                {
                    try { System.IO.File.Copy(path, path + ".broken", overwrite: true); }
                    catch (IOException) { }
                    catch (UnauthorizedAccessException) { }
                });
            }
        }

        private void Save()
        {
            dirty = true;
            // Reports before the file was read wait for it, so the save never drops its content.
            if (reading != null)
            {
                TakeRead();
                if (reading != null) return;
            }
            dirty = false;
            var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("leaderboards");
                foreach (var (id, score) in best)
                {
                    w.WriteStartObject(id);
                    w.WriteNumber("best", score);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteStartObject("achievements");
                foreach (var (id, a) in achievements)
                {
                    w.WriteStartObject(id);
                    w.WriteNumber("progress", a.Progress);
                    w.WriteNumber("steps", a.Steps);
                    w.WriteBoolean("unlocked", a.Unlocked);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            File.Save(stream.ToArray());
        }
    }
}
