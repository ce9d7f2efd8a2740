using System.Reflection;
using System.Runtime.CompilerServices;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// Every class-wide value below the front end is either the run's own (a <see cref="RunLocal{T}"/>)
/// or named here as one the whole process shares on purpose: a plain static that a run writes
/// would leak into every run beside it.
/// </summary>
public sealed class RunOwnedStateTests
{
    // Shared by the process on purpose, and why.
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["Wreckfield.Engine.StoreWriter.thread"] = "one writer thread serves every run's store, each in its own run",
        ["Wreckfield.Engine.StoreWriter.queue"] = "the writer's queue, under its lock",
        ["Wreckfield.Engine.PersistentData.queue"] = "one worker serves every run, each job in the run that queued it",
        ["Wreckfield.Engine.PersistentData.tempCounter"] = "temporary names unique in the process",
        ["Wreckfield.Engine.Posix.statxMissing"] = "what the operating system offers",
        ["Wreckfield.Engine.QuitSignals.received"] = "signals come to the process",
        ["Wreckfield.Engine.QuitSignals.registrations"] = "signals come to the process",
        ["Wreckfield.Engine.UIRect.layoutVersion"] = "only grows, moved atomically: a change anywhere makes caches look again",
        ["Wreckfield.Engine.Transform.HierarchyVersion"] = "only grows, moved atomically",
        ["Wreckfield.Engine.Ffmpeg.folderOverride"] = "where the process finds its tools",
        ["Wreckfield.Engine.Log.<ConsoleEnabled>k__BackingField"] = "the host process's console",
        ["Wreckfield.Engine.Log.<ConsoleLevel>k__BackingField"] = "the host process's console",
        ["Wreckfield.Engine.Log.<OptionalNote>k__BackingField"] = "the host process's console",
        ["Wreckfield.Engine.PreferenceStore.<LoadAttempts>k__BackingField"] = "a test's patience with held files, set before its runs",
        ["Wreckfield.Engine.PreferenceStore.<LoadRetryPause>k__BackingField"] = "as above",
        ["Wreckfield.Engine.PreferenceStore.<FirstHeldRetry>k__BackingField"] = "as above",
        ["Wreckfield.Engine.PreferenceStore.<LastHeldRetry>k__BackingField"] = "as above",
        ["Wreckfield.Engine.Boot.atRunEnd"] = "services register once per process; each finishes the run that ends",
        ["Wreckfield.Engine.ClassWideState.resets"] = "registered once per process",
        ["Wreckfield.Engine.Mesh.primitives"] = "shared meshes, made once under a lock",
        ["Wreckfield.Game.PrefKeys.composed"] = "composed key names, under a lock",
        ["Wreckfield.Game.Music.Steps"] = "a table, never written",
        ["Wreckfield.Engine.RunSlots.count"] = "numbers every run-owned value in the process",
        ["Wreckfield.Vehicles.VehicleSounds.engineClip"] = "synthesised once, the same for every run",
        ["Wreckfield.Vehicles.VehicleSounds.skidClip"] = "synthesised once",
        ["Wreckfield.Vehicles.VehicleSounds.impactClip"] = "synthesised once",
        ["Wreckfield.Game.LiveryArt.preparing"] = "the textures are drawn once for the process",
        ["Wreckfield.Game.PrivacyPolicy.text"] = "the shipped text, read once",
        ["Wreckfield.Game.GameAudio.synthesisFailure"] = "the sounds are synthesised once for the process",
    };

    private static readonly Type[] Collections =
        [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(System.Collections.Concurrent.BlockingCollection<>)];

    private static IEnumerable<Type> Types() =>
        new[] { typeof(Runtime), typeof(Wreckfield.Vehicles.VehicleController), typeof(Wreckfield.Template.RGPSettings), typeof(Wreckfield.Services.Analytics), typeof(GameSetup) }
            .SelectMany(t => t.Assembly.GetTypes());

    [Fact]
    public void No_static_below_the_front_end_is_written_by_one_run_and_seen_by_another()
    {
        var shared = new List<string>();
        var seen = new HashSet<string>();
        foreach (var type in Types())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                var t = f.FieldType;
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(RunLocal<>)) continue;
                var mutable = !f.IsInitOnly || (t.IsGenericType && Collections.Contains(t.GetGenericTypeDefinition()));
                if (!mutable) continue;
                var name = $"{type.FullName}.{f.Name}";
                if (ProcessWide.ContainsKey(name)) seen.Add(name);
                else shared.Add(name);
            }
        }
        Assert.True(shared.Count == 0, "Shared by every run in the process (make them RunLocal, or say here why the process shares them):\n" + string.Join("\n", shared));
        // The list names only what is there: a value made the run's own leaves it.
        Assert.Empty(ProcessWide.Keys.Except(seen));
    }

    // A reset runs on the values of the run being reset. One bound when its class was first
    // touched (a method group on a run's own list) would act on that first run's values at every
    // later run's start, emptying them under it while it is alive: the garage of the run that
    // first built a menu lost its settings and ad screens whenever another test began.
    [Fact]
    public void Every_class_wide_reset_reaches_the_run_being_reset_not_the_one_that_registered_it()
    {
        using var run = HeadlessRun.Start();
        foreach (var type in Types())
            if (!type.ContainsGenericParameters) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        var gate = typeof(ClassWideState).GetField("gate", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;
        var registered = (List<Action>)typeof(ClassWideState).GetField("resets", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;
        Action[] resets;
        lock (gate) resets = registered.ToArray();
        Assert.NotEmpty(resets);
        var bound = resets
            .Where(r => r.Target != null && r.Target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0)
            .Select(r => $"{r.Method.DeclaringType?.Name}.{r.Method.Name}, bound to a {r.Target!.GetType().Name}");
        Assert.True(!bound.Any(), "Resets holding what was current when they were registered:\n" + string.Join("\n", bound));
    }
}
