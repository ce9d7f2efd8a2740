using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// The front end's side of the replay viewer: while one is open, a frame goes to the viewer
/// instead of the game's run (which is held where it was), and the match the viewer shows is
/// what is drawn and heard.
/// </summary>
internal static class ReplayShowing
{
    /// <summary>Runs the frame: the open viewer's, else the game's own.</summary>
    public static void Frame(Runtime rt, float realSeconds)
    {
        ReplayViewer? viewer;
        using (rt.Enter()) viewer = ReplayViewer.Current;
        if (viewer == null)
        {
            rt.Frame(realSeconds);
            return;
        }
        using (rt.Enter()) viewer.Frame(realSeconds);
    }

    /// <summary>Makes the run to draw and mix current until disposed: the viewer's match while one is open.</summary>
    public static RunScope Drawn(Runtime rt)
    {
        using (rt.Enter())
            if (ReplayViewer.Current?.Shown is { } shown) return shown.Enter();
        return rt.Enter();
    }
}
