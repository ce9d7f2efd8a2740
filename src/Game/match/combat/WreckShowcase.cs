using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A look at the wrecks for screenshots (<see cref="GameOptions.ShowcaseWreckFrame"/>): wrecks
/// the opponent nearest the middle of the view at that frame, and the player's car 30 frames
/// later, each through its ordinary health.
/// </summary>
public sealed class WreckShowcase : Component
{
    public int Frame = 600;

    [NotCopied] private bool opponentDone;
    [NotCopied] private bool playerDone;

    protected override void EveryFrame()
    {
        if (!opponentDone && Time.FrameCount >= Frame)
        {
            opponentDone = true;
            var target = InView();
            target?.ReduceHealth(target.Health);
        }
        if (!playerDone && Time.FrameCount >= Frame + 30)
        {
            playerDone = true;
            var player = World.FindWithTag(Tags.Player)?.GetComponent<PlayerHealth>();
            player?.ReducePlayerHealth(player.Playerhealth);
        }
    }

    private static EnemyHealth? InView()
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        EnemyHealth? best = null;
        var bestScore = float.MaxValue;
        foreach (var e in World.FindAll<EnemyHealth>())
        {
            var local = Vector3.Transform(e.Transform.Position - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
            if (local.Z < 3f || local.Z > 45f) continue;
            var off = MathF.Abs(local.X / local.Z);
            if (off < bestScore) { bestScore = off; best = e; }
        }
        return best;
    }
}
