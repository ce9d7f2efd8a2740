namespace Wreckfield.Engine;

/// <summary>Graphics quality levels; the renderer follows <see cref="Level"/>.</summary>
public static class Quality
{
    public const int DefaultLevel = 1;

    private static readonly string[] names = ["Low", "Medium", "High"];
    private static readonly RunLocal<int> levelRun = new(() => DefaultLevel);
    private static ref int level => ref levelRun.Value;

    static Quality()
    {
        ClassWideState.Register(() =>
        {
            level = DefaultLevel;
            Pinned = null;
            ChangedRun.Value = null;
        });
    }

    public static IReadOnlyList<string> Names => names;

    /// <summary>Raised with the new level when it changes.</summary>
    private static readonly RunLocal<Action<int>?> ChangedRun = new();
    public static event Action<int>? Changed { add => ChangedRun.Value += value; remove => ChangedRun.Value -= value; }

    /// <summary>The current level; out-of-range values are clamped to the nearest level.</summary>
    public static int Level
    {
        get => level;
        set
        {
            int clamped = Math.Clamp(value, 0, names.Length - 1);
            if (clamped == level) return;
            level = clamped;
            ChangedRun.Value?.Invoke(clamped);
        }
    }

    public static string LevelName => names[level];

    /// <summary>
    /// A level asked for from outside the game for this run (the command line). While set, the
    /// stored setting yields to it; the player's own pick in a menu ends it.
    /// </summary>
    private static readonly RunLocal<int?> PinnedRun = new();
    public static int? Pinned { get => PinnedRun.Value; private set => PinnedRun.Value = value; }

    /// <summary>Applies <paramref name="value"/> and holds it against the stored setting for the run.</summary>
    public static void Pin(int value)
    {
        Level = value;
        Pinned = level;
    }

    /// <summary>Applies the stored setting, unless a level is pinned for the run.</summary>
    public static void ApplyStored(int stored) => Level = Pinned ?? stored;

    /// <summary>The player's pick: applied, and it ends any pin so it can be stored.</summary>
    public static void Choose(int value)
    {
        Pinned = null;
        Level = value;
    }
}
