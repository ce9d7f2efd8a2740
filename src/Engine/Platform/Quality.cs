namespace Wreckfield.Engine;

/// <summary>Graphics quality levels; the renderer follows <see cref="Level"/>.</summary>
public static class Quality
{
    public const int DefaultLevel = 1;

    private static readonly string[] names = ["Low", "Medium", "High"];
    private static int level = DefaultLevel;

    static Quality()
    {
        ClassWideState.Register(() =>
        {
            level = DefaultLevel;
            Changed = null;
        });
    }

    public static IReadOnlyList<string> Names => names;

    /// <summary>Raised with the new level when it changes.</summary>
    public static event Action<int>? Changed;

    /// <summary>The current level; out-of-range values are clamped to the nearest level.</summary>
    public static int Level
    {
        get => level;
        set
        {
            int clamped = Math.Clamp(value, 0, names.Length - 1);
            if (clamped == level) return;
            level = clamped;
            Changed?.Invoke(clamped);
        }
    }

    public static string LevelName => names[level];
}
