namespace Wreckfield.Engine;

/// <summary>
/// The one background thread that puts preference stores on the disk. Stores queue themselves
/// when they hand over a copy; the thread writes each store's newest copy in turn. One thread
/// for the process keeps every store's writes in order and leaves no idle thread behind a store
/// that is dropped.
/// </summary>
internal static class StoreWriter
{
    private static readonly object gate = new();
    private static readonly Queue<PreferenceStore> queue = new();
    private static Thread? thread;

    public static void Enqueue(PreferenceStore store)
    {
        lock (gate)
        {
            if (!store.queuedForWriter)
            {
                store.queuedForWriter = true;
                queue.Enqueue(store);
            }
            if (thread is null)
            {
                // A background thread: a process that ends without quitting (a kill) loses
                // nothing the atomic write has not already protected.
                thread = new Thread(Run) { IsBackground = true, Name = "Preferences writer", Priority = ThreadPriority.AboveNormal };
                thread.UnsafeStart();
            }
            else Monitor.Pulse(gate);
        }
    }

    private static void Run()
    {
        while (true)
        {
            PreferenceStore store;
            lock (gate)
            {
                while (queue.Count == 0) Monitor.Wait(gate);
                store = queue.Dequeue();
                store.queuedForWriter = false;
            }
            // A store writes as part of its own run: what it logs goes to that run's log.
            using (new RunScope(store.Run)) store.WritePending();
        }
    }
}
