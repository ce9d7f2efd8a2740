namespace Wreckfield.Engine;

/// <summary>Settings of one run of the engine.</summary>
public sealed class RunOptions
{
    /// <summary>Rethrow exceptions raised inside moments instead of logging them (tests want this).</summary>
    public bool RethrowComponentErrors { get; init; }
}

/// <summary>The physics world as the frame loop sees it.</summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the simulation by one fixed step and dispatches its contact and trigger moments.</summary>
    void Step(float dt);
}

/// <summary>
/// One run of the engine: the loaded scenes, the moment lists and the frame loop, and the run's
/// own copy of every class-wide value (its clock, input, random streams, store, physics world and
/// singletons; see <see cref="RunLocal{T}"/>). A new run starts from a clean slate. Runs may live
/// side by side: on two threads, or on one thread that steps each in turn (a frame enters its
/// own run for its length; <see cref="Enter"/> does it for other code).
/// </summary>
public sealed class Runtime
{
    /// <summary>The run the calling code belongs to (it flows into the threads and tasks that code starts).</summary>
    public static Runtime? Current => RunSlots.Current.Runtime;

    private readonly RunOptions options;
    private readonly RunSlots slots;
    private readonly List<Scene> loadedScenes = new();
    private readonly List<SceneObject> liveObjects = new();
    private readonly MomentList everyFrame = new(MomentList.Kind.EveryFrame);
    private readonly MomentList afterEveryFrame = new(MomentList.Kind.AfterEveryFrame);
    private readonly MomentList physicsStep = new(MomentList.Kind.Physics);
    private readonly List<Component> pendingFirstFrame = new();
    private readonly List<object> pendingDestroys = new();
    private readonly List<(object Target, double Due)> timedDestroys = new();
    private readonly List<SceneLoad> asyncLoads = new();
    private string? pendingSyncLoad;
    private object? pendingSyncPayload;
    private Scene? building;
    private double physicsDebt;
    private bool inFrame;

    internal readonly DelayedCalls Delayed = new();
    internal readonly Routines Routines;
    internal readonly TweenRunner Tweening;

    private Runtime(RunOptions options, RunSlots slots)
    {
        this.options = options;
        this.slots = slots;
        Routines = new Routines(this);
        Tweening = new TweenRunner(this);
        PersistentScene = new Scene("KeepAcrossLoads") { IsRunning = true };
        ActiveScene = new Scene("") { IsRunning = true };
        loadedScenes.Add(ActiveScene);
    }

    /// <summary>
    /// Starts a fresh run and makes it current for the calling code. The run this code was in
    /// (if any) is ended first: its class-wide references are reset, so what it held (the data
    /// folder, the store's writer) is let go. A run current elsewhere — on another thread, or
    /// put aside with <see cref="Beside"/> — is left alone.
    /// </summary>
    public static Runtime StartNew(RunOptions? options = null)
    {
        var before = RunSlots.Current;
        if (before != RunSlots.Process)
        {
            before.Runtime = null;
            ClassWideState.ResetAll();
        }
        var rt = new Runtime(options ?? new RunOptions(), new RunSlots());
        rt.slots.Runtime = rt;
        RunSlots.MakeCurrent(rt.slots);
        ClassWideState.ResetAll();
        return rt;
    }

    /// <summary>
    /// Puts the current run aside until disposed: a run started inside starts beside it rather
    /// than ending it, and the code around gets the first run back afterwards.
    /// </summary>
    public static RunScope Beside() => new(new RunSlots());

    /// <summary>Makes this run current for the calling code until disposed (reading a second run's scene, store or results).</summary>
    public RunScope Enter() => new(slots);

    /// <summary>Whether this run is the one the calling code sees.</summary>
    public bool IsCurrent => RunSlots.Current == slots;

    /// <summary>Ends the current run without quit moments (tests tearing down); its class-wide values stay readable.</summary>
    public static void Discard() => RunSlots.Current.Runtime = null;

    public IPhysicsWorld? Physics { get; set; }

    /// <summary>
    /// How far the frames have run past the last physics step, as a share of a step (0..1):
    /// bodies are drawn that share of the way from their pose before that step to the one after.
    /// Read while drawing between ticks it adds the display frame's lead over the last tick (see
    /// <see cref="DrawLead"/>), so bodies move every display frame, not once a tick; beyond the
    /// two poses it reaches a little either way along them, never more than half a step.
    /// </summary>
    public float PhysicsBlend
    {
        get
        {
            var lead = DrawLead;
            if (lead == 0) return Math.Clamp((float)(physicsDebt / Time.FixedStep), 0f, 1f);
            return Math.Clamp((float)((physicsDebt + lead) / Time.FixedStep), -MostDrawnPast, 1f + MostDrawnPast);
        }
    }

    /// <summary>The <see cref="PhysicsBlend"/> of a display frame drawn at the last tick (no lead): where the tick's own moments see the bodies drawn.</summary>
    public float PhysicsBlendOnTick => Math.Clamp((float)(physicsDebt / Time.FixedStep), 0f, 1f);

    /// <summary>Furthest, as a share of a step or a tick, drawing reaches past the poses it blends between.</summary>
    public const float MostDrawnPast = 0.5f;

    /// <summary>
    /// Game time, seconds, the display frame being drawn stands past the last tick: the real time
    /// the ticks still owe, from minus to plus half a tick. Zero inside a frame, without ticks,
    /// and on a display at the tick's own rate (headless frames), which therefore draw the ticks'
    /// poses exactly.
    /// </summary>
    public double DrawLead => inFrame || FixedTick is not { } tick || tick <= 0f ? 0 : tickDebt;

    /// <summary>
    /// Where between the pose of the tick before the last (0) and the last tick's (1) the display
    /// frame being drawn stands; above 1 (up to 1.5) on a display frame ahead of the last tick.
    /// Exactly 1 inside a frame, without ticks and at the tick's own rate.
    /// </summary>
    public float TickBlend
    {
        get
        {
            var lead = DrawLead;
            if (lead == 0) return 1f;
            return Math.Clamp(1f + (float)(lead / FixedTick!.Value), 0f, 1f + MostDrawnPast);
        }
    }

    /// <summary>Called at the start of every frame with the real frame time (services that tick: store, toasts).</summary>
    public event Action<float>? FrameStarting;

    /// <summary>Called at the end of every frame, after its deferred destroys (services that hand work off: the store).</summary>
    public event Action? FrameEnded;

    /// <summary>Called before the current scenes are replaced by a load.</summary>
    public event Action? ScenesSwitching;

    /// <summary>Called once when the run quits, after the quit moments.</summary>
    public event Action? Quitting;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public bool HasQuit { get; private set; }
    public int PendingDelayedCalls => Delayed.PendingCount;
    public int RunningRoutines => Routines.Count;
    public int RunningTweens => Tweening.Count;

    /// <summary>Every error raised inside a moment this run, for tests and diagnostics.</summary>
    public int ComponentErrors { get; private set; }

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    internal IReadOnlyList<SceneObject> LiveObjects => liveObjects;

    /// <summary>Objects alive in the loaded scenes and kept across loads (a long run watches it stay level).</summary>
    public int LiveObjectCount => liveObjects.Count;

    // ----- the frame -----

    /// <summary>
    /// Most ticks one call of <see cref="Frame"/> runs: a longer stall is dropped rather than
    /// caught up, as the frame time's cap does without ticks.
    /// </summary>
    public const int MaxTicksPerFrame = 8;

    // Real time owed to the ticks, kept between minus and plus half a tick: a tick runs once
    // half of it is owed, so a display at the tick's rate sits in the middle of that window and
    // its frames' jitter (up to half a tick either way) never turns into a frame of no tick
    // followed by a frame of two. On average a tick still runs for each tick of real time.
    private double tickDebt;

    /// <summary>
    /// When set, game time advances only in whole ticks of this many seconds, whatever the
    /// display's rate: one call of <see cref="Frame"/> runs as many engine frames of exactly one
    /// tick as the real time owes (none on a display faster than the tick, two at half its
    /// rate). While game time stands still (paused, suspended) each call runs one frame of no
    /// game time, as without ticks, so panels still answer. Rules written against
    /// <see cref="Time.Delta"/> then play the same at any display rate and headless.
    /// </summary>
    public float? FixedTick { get; set; }

    /// <summary>Ticks run since the run began (frames of game time under <see cref="FixedTick"/>).</summary>
    public long Ticks { get; private set; }

    /// <summary>
    /// Called before every tick with its number: where input recorded per tick is fed in, so it
    /// lands on the same tick at any display rate.
    /// </summary>
    public event Action<long>? TickStarting;

    public void Frame(float realDelta)
    {
        if (RunSlots.Current != slots)
        {
            using (Enter())
            {
                FrameHere(realDelta);
                PlaceAhead();
            }
            return;
        }
        FrameHere(realDelta);
        PlaceAhead();
    }

    /// <summary>
    /// Called after a display frame's ticks when the frame is drawn past the last tick (a display
    /// faster than the ticks): what the screen shows over world things places itself again from
    /// the poses the frame is drawn at (see <see cref="DrawnPlaces"/>). Not called for a frame
    /// drawn at the tick's poses, so those frames show exactly what the tick's moments placed.
    /// </summary>
    public event Action? DrawnAhead;

    private void PlaceAhead()
    {
        if (DrawnAhead is not { } place || DrawLead == 0) return;
        try
        {
            place();
        }
        catch (Exception e)
        {
            ReportError("placing for the drawn frame", e);
        }
    }

    private void FrameHere(float realDelta)
    {
        if (FixedTick is not { } tick || tick <= 0f)
        {
            RunFrame(realDelta, tick: false);
            return;
        }
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        if (Time.Scale <= 0 || Platform.Suspended)
        {
            // Game time stands still: one frame of none, for the panels and real-time tweens.
            tickDebt = 0;
            RunFrame(realDelta, tick: false);
            return;
        }

        tickDebt += Math.Min(realDelta, Time.MaxFrameDelta) * Time.Scale;
        var ran = 0;
        while (tickDebt >= tick * 0.5 && ran < MaxTicksPerFrame)
        {
            // A tick may pause the match: the rest of the debt goes, as a pause's time does.
            if (ran > 0 && (Time.Scale <= 0 || Platform.Suspended)) break;
            tickDebt -= tick;
            if (ran > 0) Input.NextTick();
            TickStarting?.Invoke(Ticks);
            Ticks++;
            RunFrame(tick, tick: true);
            RecordTickPoses();
            ran++;
        }
        if (ran == MaxTicksPerFrame && tickDebt > tick) tickDebt = 0;
        if (ran == 0) Input.CarryEdges();
    }

    private readonly List<Camera> tickCameras = new();

    // Every camera keeps the poses of the last two ticks, so a display frame between ticks draws
    // the view between them, moving with the bodies rather than once a tick.
    private void RecordTickPoses()
    {
        World.CollectAll(tickCameras);
        for (var i = 0; i < tickCameras.Count; i++) tickCameras[i].RecordTickPose(Ticks);
        tickCameras.Clear();
    }

    private void RunFrame(float realDelta, bool tick)
    {
        inFrame = true;
        try
        {
            if (tick) Time.BeginTick(realDelta);
            else Time.BeginFrame(realDelta);
            FrameStarting?.Invoke(realDelta);

            ProcessSceneLoads();
            RunFirstFrames();
            RunPhysics();

            RunMoment(everyFrame);
            Delayed.RunDue(Time.Elapsed, this);
            RunTimedDestroys();
            Routines.StepDue();
            // A stall (a scene build, the first frames' shader work) must not swallow a whole
            // entrance animation: real-time tweens step at most as far as game time may.
            Tweening.Update(Time.Delta, MathF.Min(Time.UnscaledDelta, Time.MaxFrameDelta));
            RunMoment(afterEveryFrame);
            Routines.StepEndOfFrame();
            RunDestroys();

            everyFrame.CompactIfNeeded();
            afterEveryFrame.CompactIfNeeded();
            physicsStep.CompactIfNeeded();
            FrameEnded?.Invoke();
        }
        finally
        {
            inFrame = false;
        }
    }

    private void RunFirstFrames()
    {
        // Index loop: a first-frame moment may enable further components, which wait for the next frame.
        var n = pendingFirstFrame.Count;
        if (n == 0) return;
        var keep = 0;
        for (var i = 0; i < n; i++)
        {
            var c = pendingFirstFrame[i];
            if (!c.IsAlive || c.firstFrameDelivered) continue;
            if (!c.enabledDelivered) continue; // re-queued when enabled again
            c.firstFrameDelivered = true;
            SafeInvoke(c, static x => x.RunBeforeFirstFrame());
        }
        // Entries added during this pass stay for the next frame.
        for (var i = n; i < pendingFirstFrame.Count; i++) pendingFirstFrame[keep++] = pendingFirstFrame[i];
        pendingFirstFrame.RemoveRange(keep, pendingFirstFrame.Count - keep);
    }

    private void RunPhysics()
    {
        if (Time.Scale <= 0 || Platform.Suspended) return;
        physicsDebt += Time.Delta;
        var steps = 0;
        while (physicsDebt >= Time.FixedStep - 1e-7 && steps < 8)
        {
            physicsDebt -= Time.FixedStep;
            steps++;
            Time.inPhysicsStep = true;
            try
            {
                RunMoment(physicsStep);
                Physics?.Step(Time.FixedStep);
            }
            finally
            {
                Time.inPhysicsStep = false;
            }
        }
        if (steps == 8 && physicsDebt > Time.FixedStep) physicsDebt = 0;
    }

    private void RunMoment(MomentList list)
    {
        var n = list.Count;
        var items = list.Items;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.firstFrameDelivered || !c.enabledDelivered) continue;
            try
            {
                switch (list.Which)
                {
                    case MomentList.Kind.EveryFrame: c.RunEveryFrame(); break;
                    case MomentList.Kind.AfterEveryFrame: c.RunAfterEveryFrame(); break;
                    default: c.RunEveryPhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                ReportError(c, e);
            }
            items = list.Items; // the array may grow while iterating
        }
    }

    // ----- moment delivery -----

    internal void SafeInvoke(Component c, Action<Component> moment)
    {
        try
        {
            moment(c);
        }
        catch (Exception e)
        {
            ReportError(c, e);
        }
    }

    internal void ReportError(Component c, Exception e)
    {
        ComponentErrors++;
        var where = c.owner?.Name ?? "?";
        Log.Error($"{c.GetType().Name} on '{where}': {e}");
        if (options.RethrowComponentErrors) throw new ComponentErrorException(c, e);
    }

    /// <summary>An error raised by engine-run code that belongs to no component (a tween's callback).</summary>
    internal void ReportError(string where, Exception e)
    {
        ComponentErrors++;
        Log.Error($"Error in {where}: {e}");
        if (options.RethrowComponentErrors) throw new InvalidOperationException($"Error in {where}: {e.Message}", e);
    }

    /// <summary>Creation and enabled moments for an object that just became active, depth first.</summary>
    internal void DeliverActivation(SceneObject o)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy) return;
        for (var i = 0; i < o.components.Count; i++)
        {
            DeliverActivation(o.components[i]);
            if (!o.IsAlive || !o.ActiveInHierarchy) return;
        }
        var children = o.Transform.children;
        for (var i = 0; i < children.Count; i++) DeliverActivation(children[i].SceneObject);
    }

    internal void DeliverActivation(Component c)
    {
        if (!c.IsAlive || c.owner == null || !c.owner.ActiveInHierarchy) return;
        if (!c.createdDelivered)
        {
            c.createdDelivered = true;
            SafeInvoke(c, static x => x.RunWhenCreated());
            if (!c.IsAlive || !c.owner.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.enabledDelivered) return;
        c.enabledDelivered = true;
        var traits = MomentTraits.Of(c.GetType());
        if (traits.EveryFrame) everyFrame.Add(c);
        if (traits.AfterEveryFrame) afterEveryFrame.Add(c);
        if (traits.Physics) physicsStep.Add(c);
        if (!c.firstFrameDelivered) pendingFirstFrame.Add(c);
        SafeInvoke(c, static x => x.RunWhenEnabled());
    }

    internal void DeliverDeactivation(SceneObject o)
    {
        for (var i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.enabledDelivered) DeliverDisable(c);
            Routines.StopAll(c);
        }
        var children = o.Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf) DeliverDeactivation(child);
        }
    }

    /// <summary>Contact moments for every active component of one object; the physics world and the test harness both come here.</summary>
    internal void DeliverContact(SceneObject o, Contact contact, bool begins)
    {
        if (!o.IsAlive) return;
        var list = o.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (begins) c.RunWhenContactBegins(contact);
                else c.RunWhenContactEnds(contact);
            }
            catch (Exception e) when (e is not ComponentErrorException)
            {
                ReportError(c, e);
            }
        }
    }

    /// <summary>Trigger moments for every active component of one object.</summary>
    internal void DeliverTrigger(SceneObject o, Collider other, bool entered)
    {
        if (!o.IsAlive) return;
        var list = o.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (entered) c.RunWhenTriggerEntered(other);
                else c.RunWhenTriggerLeft(other);
            }
            catch (Exception e) when (e is not ComponentErrorException)
            {
                ReportError(c, e);
            }
        }
    }

    internal void DeliverDisable(Component c)
    {
        if (!c.enabledDelivered) return;
        c.enabledDelivered = false;
        everyFrame.Remove(c);
        afterEveryFrame.Remove(c);
        physicsStep.Remove(c);
        SafeInvoke(c, static x => x.RunWhenDisabled());
    }

    internal void Forget(Component c)
    {
        everyFrame.Remove(c);
        afterEveryFrame.Remove(c);
        physicsStep.Remove(c);
        Delayed.Cancel(c, null);
        Routines.StopAll(c);
    }

    internal void Register(SceneObject o) => liveObjects.Add(o);

    internal void Unregister(SceneObject o) => liveObjects.Remove(o);

    // ----- destruction -----

    internal void QueueDestroy(object target, float delay = 0f)
    {
        if (delay > 0f) timedDestroys.Add((target, Time.Elapsed + delay));
        else pendingDestroys.Add(target);
        if (!inFrame && delay <= 0f) RunDestroys();
    }

    private void RunTimedDestroys()
    {
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].Due > Time.Elapsed) continue;
            pendingDestroys.Add(timedDestroys[i].Target);
            timedDestroys.RemoveAt(i);
        }
    }

    private void RunDestroys()
    {
        for (var i = 0; i < pendingDestroys.Count; i++)
        {
            switch (pendingDestroys[i])
            {
                case SceneObject { releaseQueued: true, IsAlive: true } o: Pools.Return(o); break;
                case SceneObject o: o.DestroyNow(); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        pendingDestroys.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c.enabledDelivered) DeliverDisable(c);
        if (c.createdDelivered) SafeInvoke(c, static x => x.RunWhenDestroyed());
        c.IsAlive = false;
        Forget(c);
        c.owner?.components.Remove(c);
    }

    // ----- scenes -----

    internal void RequestSceneLoad(string name, object? payload)
    {
        pendingSyncLoad = name;
        pendingSyncPayload = payload;
        if (!inFrame) ProcessSceneLoads();
    }

    internal void QueueAsyncLoad(SceneLoad op) => asyncLoads.Add(op);

    private void ProcessSceneLoads()
    {
        if (pendingSyncLoad != null)
        {
            var name = pendingSyncLoad;
            var payload = pendingSyncPayload;
            pendingSyncLoad = null;
            pendingSyncPayload = null;
            var scene = Build(name, payload);
            SwitchTo(scene);
        }
        if (asyncLoads.Count == 0) return;
        var op = asyncLoads[0];
        if (op.step < SceneLoad.FramesToBuild)
        {
            op.step++;
            if (op.step == 2) op.staged = Build(op.SceneName, op.Payload);
            // Exactly 0.9 once built: 0.9f * 3 / 3 rounds to just below it, and callers test >= 0.9.
            op.Progress = op.step >= SceneLoad.FramesToBuild ? 0.9f : 0.9f * op.step / SceneLoad.FramesToBuild;
        }
        if (op.step >= SceneLoad.FramesToBuild && op.AllowActivation)
        {
            asyncLoads.RemoveAt(0);
            SwitchTo(op.staged ?? Build(op.SceneName, op.Payload));
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private Scene Build(string name, object? payload)
    {
        var scene = new Scene(name) { Payload = payload };
        var builder = Scenes.BuilderOf(name);
        var previous = building;
        building = scene;
        try
        {
            builder?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed: {e}");
            if (options.RethrowComponentErrors) throw;
        }
        finally
        {
            building = previous;
        }
        return scene;
    }

    private void SwitchTo(Scene scene)
    {
        ScenesSwitching?.Invoke();
        foreach (var old in loadedScenes.ToArray())
        {
            foreach (var root in old.roots.ToArray()) root.DestroyNow();
            old.IsRunning = false;
        }
        loadedScenes.Clear();
        // A new scene's simulation starts as in a fresh run: its first step comes after the same
        // game time, whatever the scene before left owing, so a match reached through the garage
        // or a restart plays back alone the same way.
        physicsDebt = 0;
        // Queued destroys of the old scene are void now.
        pendingDestroys.RemoveAll(t => t is SceneObject { IsAlive: false } || t is Component { IsAlive: false });
        timedDestroys.RemoveAll(t => t.Target is SceneObject { IsAlive: false } || t.Target is Component { IsAlive: false });
        loadedScenes.Add(scene);
        ActiveScene = scene;
        scene.IsRunning = true;
        foreach (var root in scene.roots.ToArray())
            if (root.ActiveSelf) DeliverActivation(root);
    }

    // ----- quitting -----

    /// <summary>Runs the quit moment on every live component, then the quit listeners.</summary>
    public void Quit()
    {
        using var inThisRun = Enter();
        if (HasQuit) return;
        HasQuit = true;
        foreach (var o in liveObjects.ToArray())
        {
            if (!o.IsAlive || o.Scene is not { IsRunning: true }) continue;
            foreach (var c in o.components.ToArray())
                if (c.IsAlive && c.createdDelivered) SafeInvoke(c, static x => x.RunWhenQuitting());
        }
        Quitting?.Invoke();
    }
}

/// <summary>An exception raised inside a component's moment, rethrown when a run asks for it.</summary>
public sealed class ComponentErrorException(Component component, Exception inner)
    : Exception($"{component.GetType().Name} failed: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}
