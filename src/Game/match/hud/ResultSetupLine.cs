using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Says on the result panel what was played: the difficulty and the arena ("HARD  •  THE
/// SQUARE"), from the match's own setup.
/// </summary>
public sealed class ResultSetupLine : ResultLine
{
    protected override string Say(gameHandler h) =>
        h.Session is { } session ? Line(session.Difficulty, session.Arena) : "";

    public static string Line(MatchDifficulty difficulty, ArenaPlan arena) => difficulty.Name + "  \u2022  " + arena.Title;
}
