using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A look at the road's game-over screen for screenshots (<see cref="GameOptions.ShowcaseWreckFrame"/>):
/// at that frame the player's car takes a crash that wears it out.
/// </summary>
public sealed class HighwayWreckShowcase : Component
{
    public HighwayRun? Run;
    public int Frame;

    [NotCopied] private int frames;

    protected override void EveryFrame()
    {
        if (++frames != Frame || Run == null) return;
        Run.Crash(Run.CrashThreshold + HighwayRun.FullCondition / Run.DamagePerMetrePerSecond + 1f);
    }
}
