using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Runs a frame-stepped routine on its owner and keeps the last value it produced: the caller
/// waits for <see cref="coroutine"/> and then reads <see cref="result"/> (a download's true or false).
/// </summary>
public sealed class RoutineWithData
{
    private readonly IEnumerator target;

    public RoutineWithData(Component owner, IEnumerator target)
    {
        this.target = target;
        coroutine = owner.StartRoutine(Run());
    }

    /// <summary>The wrapper's own routine; it ends when the target ends.</summary>
    public Routine coroutine;

    /// <summary>The last value the target produced.</summary>
    public object? result;

    private IEnumerator Run()
    {
        while (target.MoveNext())
        {
            result = target.Current;
            yield return result;
        }
    }
}
