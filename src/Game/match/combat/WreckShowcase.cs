using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A look at the wrecks for screenshots: <c>--showcase-wreck FRAME</c> on the command line wrecks
/// the opponent nearest the middle of the view at that frame, and the player's car 30 frames
/// later, each through its ordinary health.
/// </summary>
public sealed class WreckShowcase : Component
{
    public const string Option = "--showcase-wreck";

    public int Frame = 600;

    [NotCopied] private bool opponentDone;
    [NotCopied] private bool playerDone;

    /// <summary>The frame asked for on the command line, or null when the option is absent.</summary>
    public static int? Requested()
    {
        var rest = LaunchOptions.Current.Rest;
        for (var i = 0; i + 1 < rest.Count; i++)
            if (rest[i] == Option && int.TryParse(rest[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f)) return f;
        return null;
    }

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
            var player = World.FindWithTag(EnemyHealth.PlayerTag)?.GetComponent<PlayerHealth>();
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
