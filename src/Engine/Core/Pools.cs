using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>A component that clears what it kept from its last use when its object comes out of a pool again.</summary>
public interface IReusable
{
    void Reuse();
}

/// <summary>
/// Small pools of copies of templates, for what a scene makes and drops over and over (rockets,
/// explosions), so a shot or a wreck makes no garbage once the pool is warm. <see cref="Take"/>
/// hands out a resting copy when there is one (switched on again, at the pose, its reusable
/// components cleared), else a new copy; <see cref="Release"/> puts a copy back where a destroy
/// would have removed it, at the end of the frame (or after a delay), switched off. A copy that
/// came from no pool, or one over the pool's size, is destroyed instead. Copies belong to the
/// scene they were made in and go with it.
/// </summary>
public static class Pools
{
    /// <summary>Most copies of one template kept resting.</summary>
    public const int Size = 16;

    internal sealed class Pool
    {
        public readonly List<SceneObject> Resting = new();
    }

    private static readonly RunLocal<Dictionary<SceneObject, Pool>> byTemplateRun = new(() => new(ReferenceEqualityComparer.Instance));
    private static Dictionary<SceneObject, Pool> byTemplate => byTemplateRun.Value;
    private static readonly RunLocal<List<IReusable>> reusableRun = new(() => new());
    private static List<IReusable> reusable => reusableRun.Value;

    static Pools() => ClassWideState.Register(() => byTemplate.Clear());

    /// <summary>Live copies of <paramref name="template"/> resting in its pool.</summary>
    public static int RestingCount(SceneObject template)
    {
        if (!byTemplate.TryGetValue(template, out var pool)) return 0;
        var n = 0;
        foreach (var o in pool.Resting)
            if (o.IsAlive) n++;
        return n;
    }

    /// <summary>A copy of the template at a pose, in the scene new objects go to: a resting one when the pool has one.</summary>
    public static SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (!byTemplate.TryGetValue(template, out var pool))
        {
            pool = new Pool();
            byTemplate[template] = pool;
        }
        var resting = pool.Resting;
        var target = Runtime.Current?.SceneForNewObjects;
        while (resting.Count > 0)
        {
            var o = resting[^1];
            resting.RemoveAt(resting.Count - 1);
            // Gone with its scene, or left in another loaded scene: not ours to hand out.
            if (!o.IsAlive || o.Scene != target) continue;
            o.Transform.SetPositionAndRotation(position, rotation);
            reusable.Clear();
            o.CollectInChildren(reusable, includeInactive: true);
            for (var i = 0; i < reusable.Count; i++) reusable[i].Reuse();
            reusable.Clear();
            o.SetActive(true);
            return o;
        }
        return ObjectCopier.Copy(template, position, rotation, null, pool);
    }

    /// <summary>
    /// Puts a copy back in its pool at the end of this frame, or <paramref name="delay"/> seconds
    /// of game time from now; a copy from no pool is destroyed then.
    /// </summary>
    public static void Release(SceneObject copy, float delay = 0f)
    {
        if (!copy.IsAlive || copy.releaseQueued) return;
        var rt = Runtime.Current;
        if (copy.pool == null || rt == null || copy.Scene == null)
        {
            copy.Destroy(delay);
            return;
        }
        copy.releaseQueued = true;
        rt.QueueDestroy(copy, delay);
    }

    /// <summary>The deferred end of a released copy: resting in its pool, or destroyed when the pool is full.</summary>
    internal static void Return(SceneObject copy)
    {
        copy.releaseQueued = false;
        var pool = copy.pool!;
        if (pool.Resting.Count >= Size)
        {
            copy.DestroyNow();
            return;
        }
        copy.SetActive(false);
        pool.Resting.Add(copy);
    }
}
