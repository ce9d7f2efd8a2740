namespace Wreckfield.Engine;

/// <summary>
/// The actions a button or slider runs. Scenes add the operations their controls call; a copy
/// of a template gets its own list, with actions bound to components of the template bound to
/// the copy's components instead.
/// </summary>
[CopiedWithOwner]
public sealed class UIEvent
{
    private List<Action> actions = new();

    public int Count => actions.Count;

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Add(action);
    }

    /// <summary>Removes one registration of the action (the last one added); false when it was not there.</summary>
    public bool Remove(Action action)
    {
        var i = actions.LastIndexOf(action);
        if (i < 0) return false;
        actions.RemoveAt(i);
        return true;
    }

    public void RemoveAll() => actions.Clear();

    /// <summary>Runs every action in the order added. An action may add or remove others; the
    /// change counts from the next invocation.</summary>
    public void Invoke()
    {
        var n = actions.Count;
        if (n == 0) return;
        if (n == 1) { actions[0](); return; }
        var snapshot = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        try
        {
            actions.CopyTo(snapshot);
            for (var i = 0; i < n; i++) snapshot[i]();
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(snapshot);
        }
    }
}

/// <summary>A <see cref="UIEvent"/> whose actions receive a value (a slider's new value).</summary>
[CopiedWithOwner]
public sealed class UIEvent<T>
{
    private List<Action<T>> actions = new();

    public int Count => actions.Count;

    public void Add(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Add(action);
    }

    public bool Remove(Action<T> action)
    {
        var i = actions.LastIndexOf(action);
        if (i < 0) return false;
        actions.RemoveAt(i);
        return true;
    }

    public void RemoveAll() => actions.Clear();

    public void Invoke(T value)
    {
        var n = actions.Count;
        if (n == 0) return;
        if (n == 1) { actions[0](value); return; }
        var snapshot = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        try
        {
            actions.CopyTo(snapshot);
            for (var i = 0; i < n; i++) snapshot[i](value);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Action<T>>.Shared.Return(snapshot);
        }
    }
}
