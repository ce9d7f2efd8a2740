using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A fresh headless run for tests: its own data folder, strict error handling, fixed frame
/// steps. Disposing ends the run and removes the folder.
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly bool ownsFolder;

    private HeadlessRun(Runtime runtime, string folder, bool ownsFolder)
    {
        Runtime = runtime;
        DataFolder = folder;
        this.ownsFolder = ownsFolder;
    }

    public Runtime Runtime { get; }
    public string DataFolder { get; }

    public static HeadlessRun Start(string? dataFolder = null, bool rethrow = true, int seed = 1)
    {
        var owns = dataFolder == null;
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "wreckfield-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Log.ConsoleEnabled = false;
        var rt = Boot.Start(new BootOptions
        {
            DataFolder = folder,
            WriteLogFile = false,
            RethrowComponentErrors = rethrow,
            Seed = seed,
        });
        return new HeadlessRun(rt, folder, owns);
    }

    public HeadlessRun Register(string scene, Action<Scene> build)
    {
        Scenes.Register(scene, build);
        return this;
    }

    /// <summary>Loads a scene now (outside a frame the switch is immediate).</summary>
    public HeadlessRun Load(string scene)
    {
        if (!Scenes.Load(scene)) throw new InvalidOperationException($"Scene '{scene}' is not registered.");
        return this;
    }

    public void Step(int frames = 1, float frameTime = DefaultFrame)
    {
        for (var i = 0; i < frames; i++) Runtime.Frame(frameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float frameTime = DefaultFrame)
    {
        var frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Step(frames, frameTime);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float frameTime = DefaultFrame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(frameTime);
        }
        return condition();
    }

    /// <summary>
    /// Delivers a contact-begin moment to every live component of <paramref name="to"/>, as the
    /// physics world would, so game rules can be tested at exact impact speeds.
    /// </summary>
    public static void SendContactBegins(SceneObject to, SceneObject other, Vector3 relativeVelocity) =>
        SendContact(to, other, relativeVelocity, begins: true);

    public static void SendContactEnds(SceneObject to, SceneObject other) =>
        SendContact(to, other, Vector3.Zero, begins: false);

    private static void SendContact(SceneObject to, SceneObject other, Vector3 relativeVelocity, bool begins)
    {
        var contact = new Contact
        {
            Other = other,
            OtherCollider = other.GetComponentInChildren<Collider>(includeInactive: true)!,
            ThisCollider = to.GetComponentInChildren<Collider>(includeInactive: true)!,
            RelativeVelocity = relativeVelocity,
            Point = (to.Transform.Position + other.Transform.Position) * 0.5f,
        };
        RuntimeOrThrow.DeliverContact(to, contact, begins);
    }

    /// <summary>Delivers trigger-entered (or left) moments to every live component of <paramref name="to"/>.</summary>
    public static void SendTrigger(SceneObject to, Collider other, bool entered) =>
        RuntimeOrThrow.DeliverTrigger(to, other, entered);

    private static Runtime RuntimeOrThrow => Runtime.Current ?? throw new InvalidOperationException("No run is active.");

    public void Dispose()
    {
        // The run's own services end, whichever run the disposing code is in.
        using (Runtime.Enter())
        {
            Runtime.Discard();
            // The writer must be done with the folder, and the folder free, before it goes.
            Boot.Shutdown();
            Prefs.Store = PreferenceStore.InMemory();
        }
        if (ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
