namespace Wreckfield.Engine;

/// <summary>
/// Assets looked up by path ("VX_Assets/VX_PlayerCars"). The content code registers them when
/// a run starts; a lookup never throws, a missing or mistyped asset reads as null.
/// </summary>
public static class Assets
{
    private static readonly RunLocal<Dictionary<string, object>> byPathRun = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, object> byPath => byPathRun.Value;

    static Assets()
    {
        ClassWideState.Register(Clear);
    }

    /// <summary>Registers or replaces the asset at <paramref name="path"/>.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        byPath[path] = asset;
    }

    public static T? Load<T>(string path) where T : class
    {
        if (path is not null && byPath.TryGetValue(path, out var asset))
        {
            if (asset is T typed) return typed;
            Log.Warning($"Asset \"{path}\" is a {asset.GetType().Name}, not a {typeof(T).Name}.");
            return null;
        }
        Log.Warning($"Asset \"{path}\" not found.");
        return null;
    }

    public static bool Contains(string path) => byPath.ContainsKey(path);

    public static void Clear() => byPath.Clear();
}
