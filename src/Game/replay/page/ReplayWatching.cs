namespace Wreckfield.Game;

/// <summary>Where the garage's page and the result card open a replay: the viewer, over the run that asked.</summary>
public static class ReplayWatching
{
    public static void Open(string path) => ReplayViewer.Open(path);
}
