using System.Globalization;
using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>The four ad networks, by the part each plays.</summary>
public enum AdNetworkRole { Primary, Secondary, Mediation, Video }

/// <summary>What a network is asked to fill.</summary>
public enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>
/// How one simulated network behaves: how often a load finds an ad, how long a load takes,
/// how long its ads run. Set per network in <c>ad-networks.json</c> in the data folder so
/// that empty and failing networks, and the fallbacks they cause, can be seen and tested.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Share of loads that come back with an ad (0 never, 1 always).</summary>
    public float FillRate { get; set; } = 0.9f;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadSeconds { get; set; } = 2f;

    /// <summary>The first this many loads fail with a network error, whatever the fill rate.</summary>
    public int FailFirstLoads { get; set; }

    /// <summary>Seconds an interstitial counts down before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Length of a rewarded video; it pays only when watched to the end.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    public int RewardAmount { get; set; } = 100;
    public string RewardCurrency { get; set; } = "coins";

    /// <summary>Seed of the network's fill decisions, so a run can be replayed.</summary>
    public int Seed { get; set; }

    public AdNetworkSettings Copy() => (AdNetworkSettings)MemberwiseClone();

    /// <summary>The behaviour of a network when the file says nothing about it.</summary>
    public static AdNetworkSettings DefaultFor(AdNetworkRole role) => role switch
    {
        AdNetworkRole.Primary => new() { FillRate = 0.9f, LoadSeconds = 2f, Seed = 101 },
        AdNetworkRole.Secondary => new() { FillRate = 0.8f, LoadSeconds = 2.5f, Seed = 202 },
        AdNetworkRole.Mediation => new() { FillRate = 0.85f, LoadSeconds = 3f, Seed = 303 },
        _ => new() { FillRate = 0.9f, LoadSeconds = 2f, InterstitialSeconds = 6f, RewardedSeconds = 20f, Seed = 404 },
    };
}

/// <summary>
/// Reads <c>ad-networks.json</c>: an object with one member per network ("primary",
/// "secondary", "mediation", "video"), each an object of the settings to change, for example
/// <c>{"primary":{"fillRate":0,"loadSeconds":1},"video":{"rewardedSeconds":8}}</c>. A missing
/// file means the defaults; a broken one is logged and means the defaults; a member of the
/// wrong kind or out of range is logged and keeps its default or nearest sound value.
/// </summary>
public static class AdNetworkConfig
{
    public const string FileName = "ad-networks.json";

    private static readonly string[] names = ["primary", "secondary", "mediation", "video"];
    private static readonly RunLocal<AdNetworkSettings[]?> loadedRun = new();
    private static ref AdNetworkSettings[]? loaded => ref loadedRun.Value;

    static AdNetworkConfig() => ClassWideState.Register(() => loaded = null);

    public static string NameOf(AdNetworkRole role) => names[(int)role];

    /// <summary>The settings of one network (read from the data folder on first use in a run).</summary>
    public static AdNetworkSettings For(AdNetworkRole role) => (loaded ??= Load(DataFolder.Path))[(int)role];

    /// <summary>Reads the file now; the game calls it at start so no frame waits for the disk.</summary>
    public static void Preload() => loaded = Load(DataFolder.Path);

    /// <summary>Replaces one network's settings for the rest of the run (tests, tools).</summary>
    public static void Set(AdNetworkRole role, AdNetworkSettings settings)
    {
        loaded ??= Load(DataFolder.Path);
        loaded[(int)role] = settings;
    }

    internal static AdNetworkSettings[] Load(string folder)
    {
        var result = new AdNetworkSettings[names.Length];
        for (var i = 0; i < result.Length; i++) result[i] = AdNetworkSettings.DefaultFor((AdNetworkRole)i);

        var path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return result;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ad networks: {path} could not be read ({e.Message}); every network keeps its default behaviour.");
            return result;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Ad networks: {path} is not a JSON object; every network keeps its default behaviour.");
                return result;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var index = Array.IndexOf(names, member.Name);
                if (index < 0)
                {
                    Log.Warning($"Ad networks: {path} names an unknown network \"{member.Name}\" (known: {string.Join(", ", names)}); ignored.");
                    continue;
                }
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"Ad networks: \"{member.Name}\" in {path} is not an object; that network keeps its default behaviour.");
                    continue;
                }
                Apply(member.Name, member.Value, result[index]);
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"Ad networks: {path} is not valid JSON ({e.Message}); every network keeps its default behaviour.");
            for (var i = 0; i < result.Length; i++) result[i] = AdNetworkSettings.DefaultFor((AdNetworkRole)i);
        }
        return result;
    }

    private static void Apply(string network, JsonElement o, AdNetworkSettings s)
    {
        foreach (var m in o.EnumerateObject())
        {
            switch (m.Name)
            {
                case "fillRate": s.FillRate = Number(network, m, s.FillRate, 0f, 1f); break;
                case "loadSeconds": s.LoadSeconds = Number(network, m, s.LoadSeconds, 0f, 120f); break;
                case "failFirstLoads": s.FailFirstLoads = (int)Number(network, m, s.FailFirstLoads, 0f, 1000f, whole: true); break;
                case "interstitialSeconds": s.InterstitialSeconds = Number(network, m, s.InterstitialSeconds, 0f, 120f); break;
                case "rewardedSeconds": s.RewardedSeconds = Number(network, m, s.RewardedSeconds, 1f, 300f); break;
                case "rewardAmount": s.RewardAmount = (int)Number(network, m, s.RewardAmount, 0f, 1_000_000f, whole: true); break;
                case "seed":
                    if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out var seed)) s.Seed = seed;
                    else Log.Warning($"Ad networks: {network}.seed must be a whole number; kept {s.Seed.ToString(CultureInfo.InvariantCulture)}.");
                    break;
                case "rewardCurrency":
                    if (m.Value.ValueKind == JsonValueKind.String && m.Value.GetString() is { Length: > 0 and <= 40 } c) s.RewardCurrency = c;
                    else Log.Warning($"Ad networks: {network}.rewardCurrency must be a short text; kept \"{s.RewardCurrency}\".");
                    break;
                default:
                    Log.Warning($"Ad networks: {network}.{m.Name} is not a setting; ignored.");
                    break;
            }
        }
    }

    private static float Number(string network, JsonProperty m, float current, float min, float max, bool whole = false)
    {
        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetDouble(out var v) || !double.IsFinite(v) || (whole && v != Math.Floor(v)))
        {
            Log.Warning($"Ad networks: {network}.{m.Name} must be {(whole ? "a whole number" : "a number")}; kept {current.ToString(CultureInfo.InvariantCulture)}.");
            return current;
        }
        if (v < min || v > max)
        {
            var clamped = (float)Math.Clamp(v, min, max);
            Log.Warning($"Ad networks: {network}.{m.Name} = {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {clamped.ToString(CultureInfo.InvariantCulture)}.");
            return clamped;
        }
        return (float)v;
    }
}
