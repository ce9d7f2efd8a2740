using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// What the arena builder hands to the pieces that fill the arena (opponents, flag, boards):
/// the objects they attach to. Fields are added as pieces need them.
/// </summary>
public sealed class DeathMatchContext
{
    public required Scene Scene { get; init; }

    /// <summary>Root of the arena geometry (floor, walls, ramps).</summary>
    public SceneObject? Arena { get; set; }

    /// <summary>Root object of the match HUD canvas.</summary>
    public SceneObject? Hud { get; set; }

    /// <summary>The driver HUD's panels (gauges, radar): what the HUD's top row keeps clear of keeps clear of them too.</summary>
    public IReadOnlyList<UIRect> DriverPanels { get; set; } = Array.Empty<UIRect>();

    /// <summary>The object that carries the match controller.</summary>
    public SceneObject? Controller { get; set; }

    /// <summary>The flag object (shown only in the flag mode).</summary>
    public SceneObject? Flag { get; set; }

    /// <summary>Half the side of the square arena floor, in metres.</summary>
    public float ArenaHalfSize { get; set; } = 100f;

    /// <summary>Where the opponents start and cruise; the standard square unless the setup names another.</summary>
    public ArenaPlan Plan { get; set; } = ArenaPlan.Standard;

    /// <summary>How the opponents drive and how many are on the field.</summary>
    public MatchDifficulty Difficulty { get; set; } = MatchDifficulty.Normal;

    /// <summary>What the program asked of this run (a wreck showcase, for one).</summary>
    public GameOptions Options { get; set; } = GameOptions.Default;
}
