using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Switches what this opponent's driver hunts: near the player's car it alternates between the
/// player and the other opponents, so the crowd round the player fights among itself too; far
/// from it, only the other opponents.
/// </summary>
public sealed class chaseChange : Component
{
    public const float NearPlayer = 50f;

    /// <summary>How near the player another opponent must be for this driver to take turns hunting the player.</summary>
    public float Reach = NearPlayer;

    public ComputerDriver? AIChange;
    public SceneObject? Player;
    public SceneObject[] Enemy = Array.Empty<SceneObject>();
    public int i;

    [NotCopied] private bool playerSeen;

    protected override void BeforeFirstFrame()
    {
        LookForPlayer();
        Enemy = World.FindAllWithTag(Tags.Enemy);
    }

    protected override void EveryFrame()
    {
        // The player's car is spawned when the match starts, after the opponents' first frame;
        // until it has been seen once, keep looking. Once seen and gone, the last tag stays.
        if (!playerSeen) LookForPlayer();
        if (Player == null || !Player.IsAlive || AIChange == null) return;
        // The counter steps with game time: a pause, however many frames a display draws in
        // it, leaves the hunt where it was.
        if (Time.Delta <= 0f) return;

        var at = Player.Transform.Position;
        for (var k = 0; k < Enemy.Length; k++)
        {
            var e = Enemy[k];
            if (e != null && Vector3.Distance(e.Transform.Position, at) < Reach)
            {
                AIChange.TargetTag = i % 2 == 0 ? Tags.Player : Tags.Enemy;
                i++;
            }
            else AIChange.TargetTag = Tags.Enemy;
        }
    }

    private void LookForPlayer()
    {
        Player = World.FindWithTag(Tags.Player);
        playerSeen = Player != null;
    }
}
