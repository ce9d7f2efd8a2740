using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Runs the tweens of one run of the engine, once per frame after the routines. Ended tweens
/// go back to a pool, so a steady stream of pulses allocates nothing.
/// </summary>
internal sealed class TweenRunner(Runtime runtime)
{
    private readonly List<TweenRecord> active = new(64);
    private readonly Stack<TweenRecord> pool = new();
    private int nextId;
    private int running;
    private bool updating;

    public int Count => running;

    public TweenRecord Rent(TweenKind kind, Vector4 to, float duration)
    {
        var r = pool.Count > 0 ? pool.Pop() : new TweenRecord();
        if (++nextId <= 0) nextId = 1;
        r.Id = nextId;
        r.Kind = kind;
        r.To = to;
        r.From = default;
        r.Duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        r.Delay = 0f;
        r.Elapsed = 0f;
        r.Ease = Tweens.DefaultEase;
        r.RealTime = false;
        r.Started = false;
        r.Done = false;
        r.BornFrame = Time.FrameCount;
        active.Add(r);
        running++;
        return r;
    }

    /// <summary>Advances every tween by its own clock; tweens born this frame wait for the next one.</summary>
    public void Update(float delta, float unscaledDelta)
    {
        if (active.Count == 0) return;
        updating = true;
        try
        {
            var frame = Time.FrameCount;
            // Tweens started by completion callbacks join the list behind n and start next frame.
            var n = active.Count;
            for (var i = 0; i < n; i++)
            {
                var r = active[i];
                if (r.Done || r.BornFrame == frame) continue;
                if (!r.TargetAlive)
                {
                    End(r);
                    continue;
                }
                Advance(r, r.RealTime ? unscaledDelta : delta);
            }
        }
        finally
        {
            updating = false;
        }
        Compact();
    }

    private void Advance(TweenRecord r, float dt)
    {
        if (r.Delay > 0f)
        {
            r.Delay -= dt;
            if (r.Delay > 0f) return;
            dt = -r.Delay;
            r.Delay = 0f;
        }
        if (!r.Started)
        {
            r.From = r.Read();
            r.Started = true;
        }
        r.Elapsed += dt;
        if (r.Elapsed >= r.Duration)
        {
            Finish(r);
            return;
        }
        var k = Easing.Evaluate(r.Ease, r.Elapsed / r.Duration);
        r.Write(r.From + (r.To - r.From) * k);
    }

    /// <summary>Puts the tween at its end value and runs its completion callback.</summary>
    private void Finish(TweenRecord r)
    {
        r.Write(r.To);
        End(r);
        var then = r.Then;
        r.Then = null;
        if (then == null) return;
        try
        {
            then();
        }
        catch (Exception e)
        {
            runtime.ReportError("a tween's completion callback", e);
        }
    }

    private void End(TweenRecord r)
    {
        if (r.Done) return;
        r.Done = true;
        running--;
    }

    public TweenRecord? Find(int id)
    {
        if (id == 0) return null;
        for (var i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Id == id && !r.Done) return r;
        }
        return null;
    }

    public bool Cancel(int id)
    {
        var r = Find(id);
        if (r == null) return false;
        End(r);
        r.Then = null;
        if (!updating) Compact();
        return true;
    }

    public int CancelAll(object target)
    {
        var count = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Done || !r.Targets(target)) continue;
            End(r);
            r.Then = null;
            count++;
        }
        if (!updating) Compact();
        return count;
    }

    public void Complete(TweenRecord r)
    {
        if (r.Done) return;
        if (r.TargetAlive) Finish(r);
        else End(r);
        if (!updating) Compact();
    }

    /// <summary>
    /// Every tween running now jumps to its end value and runs its completion callback. Tweens
    /// those callbacks start keep running: completing them too would never end for a pulse
    /// that restarts itself from its callback.
    /// </summary>
    public void CompleteAll()
    {
        var n = active.Count;
        var wasUpdating = updating;
        updating = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var r = active[i];
                if (r.Done) continue;
                if (r.TargetAlive) Finish(r);
                else End(r);
            }
        }
        finally
        {
            updating = wasUpdating;
        }
        if (!updating) Compact();
    }

    private void Compact()
    {
        var keep = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Done)
            {
                r.Clear();
                pool.Push(r);
            }
            else active[keep++] = r;
        }
        if (keep < active.Count) active.RemoveRange(keep, active.Count - keep);
    }
}
