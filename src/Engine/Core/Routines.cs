using System.Collections;

namespace Wreckfield.Engine;

/// <summary>Anything a routine can wait for that finishes on its own (a scene load, a web request).</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}

/// <summary>Waits a number of seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in the end-of-frame phase, after every per-frame moment of this frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Resumes once the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A frame-stepped routine: an iterator whose yielded values say what to wait for. null waits
/// for the next frame; a nested iterator runs inline to its end.
/// </summary>
public sealed class Routine : IAsyncWait
{
    internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Other, Condition }

    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind kind;
    internal double resumeAt;
    internal int resumeFrame;
    internal IAsyncWait? waitOn;
    internal Func<bool>? condition;
    internal bool stopped;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public void Stop()
    {
        stopped = true;
        IsDone = true;
    }
}

internal sealed class Routines
{
    private readonly List<Routine> running = new();
    private readonly Runtime rt;

    public Routines(Runtime rt) => this.rt = rt;

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive || owner.owner == null || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.owner?.Name}' is inactive or destroyed.");
            r.Stop();
            return r;
        }
        running.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Steps every routine whose wait is over (all but end-of-frame waits).</summary>
    public void StepDue()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone || r.kind == Routine.WaitKind.EndOfFrame) continue;
            if (Ready(r)) Advance(r);
        }
        Sweep();
    }

    public void StepEndOfFrame()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.kind == Routine.WaitKind.EndOfFrame) Advance(r);
        }
        Sweep();
    }

    private void Sweep()
    {
        for (var i = running.Count - 1; i >= 0; i--)
            if (running[i].IsDone) running.RemoveAt(i);
    }

    private static bool Ready(Routine r) => r.kind switch
    {
        Routine.WaitKind.NextFrame => Time.FrameCount >= r.resumeFrame,
        Routine.WaitKind.GameSeconds => Time.Elapsed >= r.resumeAt && Time.FrameCount >= r.resumeFrame,
        Routine.WaitKind.RealSeconds => Time.UnscaledElapsed >= r.resumeAt && Time.FrameCount >= r.resumeFrame,
        Routine.WaitKind.Other => r.waitOn == null || r.waitOn.IsDone,
        Routine.WaitKind.Condition => r.condition == null || r.condition(),
        _ => true,
    };

    private void Advance(Routine r)
    {
        while (!r.stopped)
        {
            if (!r.Owner.IsAlive) { r.Stop(); return; }
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                rt.ReportError(r.Owner, e);
                r.Stop();
                return;
            }
            if (r.stopped) return;
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait(r, Routine.WaitKind.NextFrame);
                    return;
                case WaitSeconds s:
                    Wait(r, Routine.WaitKind.GameSeconds);
                    r.resumeAt = Time.Elapsed + s.Seconds;
                    return;
                case WaitRealSeconds s:
                    Wait(r, Routine.WaitKind.RealSeconds);
                    r.resumeAt = Time.UnscaledElapsed + s.Seconds;
                    return;
                case WaitEndOfFrame:
                    Wait(r, Routine.WaitKind.EndOfFrame);
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    Wait(r, Routine.WaitKind.Condition);
                    r.condition = u.Condition;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case IAsyncWait w:
                    if (w.IsDone) continue;
                    Wait(r, Routine.WaitKind.Other);
                    r.waitOn = w;
                    return;
                default:
                    Wait(r, Routine.WaitKind.NextFrame);
                    return;
            }
        }
    }

    private static void Wait(Routine r, Routine.WaitKind kind)
    {
        r.kind = kind;
        r.resumeFrame = Time.FrameCount + 1;
        r.waitOn = null;
        r.condition = null;
    }
}
