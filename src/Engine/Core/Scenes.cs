namespace Wreckfield.Engine;

/// <summary>A loaded (or loading) set of root objects under one name.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>True while the scene is loaded and its objects receive moments.</summary>
    public bool IsRunning { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>What the load handed the scene (a match's setup); null when the load carried nothing.</summary>
    public object? Payload { get; internal set; }

    public override string ToString() => Name;
}

/// <summary>
/// An asynchronous scene load. Building is spread over a few frames; progress climbs to 0.9
/// and holds there while <see cref="AllowActivation"/> is false, then the new scene replaces
/// the loaded ones and progress reaches 1.
/// </summary>
public sealed class SceneLoad : IAsyncWait
{
    internal const int FramesToBuild = 3;

    internal SceneLoad(string sceneName, object? payload)
    {
        SceneName = sceneName;
        Payload = payload;
    }

    public string SceneName { get; }

    /// <summary>What the loaded scene will find as its <see cref="Scene.Payload"/>.</summary>
    public object? Payload { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>False when the scene name was unknown; such a load does nothing.</summary>
    public bool Succeeded { get; internal set; } = true;

    public bool AllowActivation { get; set; } = true;

    internal int step;
    internal Scene? staged;
}

/// <summary>Scene names and the builders that fill them.</summary>
public static class Scenes
{
    private static readonly RunLocal<Dictionary<string, Action<Scene>>> buildersRun = new(() => new());
    private static Dictionary<string, Action<Scene>> builders => buildersRun.Value;

    static Scenes() => ClassWideState.Register(() => builders.Clear());

    public static void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> Names => builders.Keys;

    internal static Action<Scene>? BuilderOf(string name) => builders.GetValueOrDefault(name);

    /// <summary>Name of the scene loaded last (the one new objects go into).</summary>
    public static string ActiveSceneName => Runtime.Current?.ActiveScene?.Name ?? "";

    /// <summary>What the load of the active scene carried, or null.</summary>
    public static object? ActivePayload => Runtime.Current?.ActiveScene?.Payload;

    /// <summary>
    /// Replaces every loaded scene (objects kept across loads survive). Called during a frame,
    /// the switch happens at the start of the next one; outside a frame it happens now.
    /// <paramref name="payload"/> travels with the load to the new scene (<see cref="Scene.Payload"/>).
    /// </summary>
    public static bool Load(string name, object? payload = null)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No run is active.");
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; nothing was loaded.");
            return false;
        }
        rt.RequestSceneLoad(name, payload);
        return true;
    }

    public static SceneLoad LoadAsync(string name, object? payload = null)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No run is active.");
        var op = new SceneLoad(name, payload);
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; nothing was loaded.");
            op.Succeeded = false;
            op.IsDone = true;
            return op;
        }
        rt.QueueAsyncLoad(op);
        return op;
    }
}
