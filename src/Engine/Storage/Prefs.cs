namespace Wreckfield.Engine;

/// <summary>
/// The class-wide door to the preference store that game code calls by key. The runtime
/// assigns <see cref="Store"/> when a run starts; until then (and after a reset) an in-memory
/// store stands in, so nothing reaches the disk by accident.
/// </summary>
public static class Prefs
{
    private static readonly RunLocal<PreferenceStore> storeRun = new(() => PreferenceStore.InMemory());
    private static ref PreferenceStore store => ref storeRun.Value;

    static Prefs()
    {
        // A new run must not leave the last run's writes behind in the queue, nor write into a
        // folder the next run may already have removed.
        ClassWideState.Register(() =>
        {
            store.Dispose();
            store = PreferenceStore.InMemory();
        });
    }

    public static PreferenceStore Store
    {
        get => store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Makes every write of <paramref name="key"/> durable before it returns, not only at the end
    /// of its frame (see <see cref="PreferenceStore.WriteAtOnce(string)"/>). For the current run.
    /// </summary>
    public static void WriteAtOnce(string key) => PreferenceStore.WriteAtOnce(key);

    /// <summary>As <see cref="WriteAtOnce(string)"/> for every key <paramref name="rule"/> accepts (composed keys).</summary>
    public static void WriteAtOnce(Func<string, bool> rule) => PreferenceStore.WriteAtOnce(rule);

    /// <summary>A running total (the coin balance), laid over a store read late as a difference (see <see cref="PreferenceStore.AddsUp"/>). For the current run.</summary>
    public static void AddsUp(string key) => PreferenceStore.AddsUp(key);

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);

    /// <summary>Several keys written as one durable step (see <see cref="PreferenceStore.SetTogether"/>).</summary>
    public static void SetTogether(params ReadOnlySpan<PreferenceWrite> writes) => store.SetTogether(writes);

    /// <summary>
    /// The game's explicit save: hands the store to the writer now. Every change is written
    /// back at once anyway; this never waits for the disk.
    /// </summary>
    public static void Flush() => store.Save();
}
