namespace Wreckfield.Engine;

/// <summary>
/// Work running off the main thread whose outcome a routine waits for (a file read, a decode).
/// When <see cref="IsDone"/> is true, <see cref="Result"/> holds the value, or
/// <see cref="Error"/> says why there is none.
/// </summary>
public sealed class Pending<T> : IAsyncWait
{
    private volatile bool done;

    internal Pending() { }

    public bool IsDone => done;

    public T? Result { get; private set; }

    /// <summary>Null when the work ran to its end; otherwise what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>An outcome known at once, without a thread (a missing file, a refused argument).</summary>
    public static Pending<T> Completed(T? result, string? error = null)
    {
        var p = new Pending<T>();
        p.Finish(result, error);
        return p;
    }

    internal void Finish(T? result, string? error)
    {
        Result = result;
        Error = error;
        done = true;
    }

    /// <summary>Runs the work and records its outcome; an exception becomes the error.</summary>
    internal void RunNow(Func<T?> work)
    {
        T? result = default;
        string? error = null;
        try
        {
            result = work();
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        Finish(result, error);
    }
}

/// <summary>Starts work on the thread pool, outside the frame.</summary>
public static class Background
{
    public static Pending<T> Run<T>(Func<T?> work)
    {
        var p = new Pending<T>();
        _ = Task.Run(() => p.RunNow(work));
        return p;
    }
}
