using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Says on the result panel what was played: the difficulty and the arena ("HARD  •  THE
/// SQUARE"), from the match's own setup.
/// </summary>
public sealed class ResultSetupLine : Component
{
    public gameHandler? Handler;
    public Label? Text;

    protected override void WhenEnabled()
    {
        if (Handler != null) Handler.ResultShown += Show;
    }

    protected override void WhenDisabled()
    {
        if (Handler != null) Handler.ResultShown -= Show;
    }

    private void Show(gameHandler h)
    {
        if (Text == null) return;
        var session = h.Session;
        Text.Text = session == null ? "" : Line(session.Difficulty, session.Arena);
    }

    public static string Line(MatchDifficulty difficulty, ArenaPlan arena) => difficulty.Name + "  \u2022  " + arena.Title;
}
