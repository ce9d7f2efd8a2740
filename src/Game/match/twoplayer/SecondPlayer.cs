using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The second player's car in a two-player match: it arrives with the first player's when the
/// briefing closes, beside the first player's start, and comes back after every wreck with the
/// same delay. The rules that halt the match for "the player" stay the first player's: while
/// the second player's car waits for its replacement the match runs on.
/// </summary>
public sealed class SecondPlayer : Component
{
    /// <summary>Where the second car starts, from the first player's start: a car's width and more to its right.</summary>
    public static readonly Vector3 StartOffset = new(5f, 0f, 0f);

    public SpawnCar? Spawner;

    [NotCopied] private bool arrived;
    [NotCopied] private bool waiting;

    public int Slot => Spawner?.Slot ?? 1;

    public SceneObject? Car => Spawner?.player is { IsAlive: true } car ? car : null;

    /// <summary>A second car is waiting for its replacement.</summary>
    public bool Waiting => waiting;

    protected override void BeforeFirstFrame()
    {
        // The tally outlives the scene; each match starts the second player's from nothing.
        var tally = GameManager.Instance.TallyOf(Slot);
        tally.Score = 0f;
        tally.Wrecks = 0;
        // The keyboard is shared for the match: the arrows and their neighbours drive the second car.
        KeyboardHalves.On = true;
    }

    protected override void WhenDestroyed() => KeyboardHalves.On = false;

    protected override void EveryFrame()
    {
        var gm = GameManager.Instance;
        if (Spawner == null || gm.GameCompletedd) return;
        // The second player's nitro and fire come from its own slot (the first player's from the arena's keys).
        if (gameHandler.Instance?.Session?.BySlot(Slot) is { } rider)
        {
            ref readonly var input = ref PlayerInputs.Slot(Slot);
            var nos = input.Nitro;
            // Let go: the next physics step winds this car's afterburner and view down, as the first player's release does theirs.
            if (rider.Nos && !nos) rider.NosReleased = true;
            rider.Nos = nos;
            rider.Fire = input.Fire;
        }
        if (!arrived)
        {
            // The second car arrives with the first player's first car (when the briefing closes).
            if (gameHandler.Instance?.Player.Car == null) return;
            arrived = true;
            Spawner.SpawnCar1();
            return;
        }
        if (!waiting && Car == null)
        {
            waiting = true;
            Call(nameof(Respawn), gameHandler.RespawnDelay);
        }
    }

    public void Respawn()
    {
        CancelCalls(nameof(Respawn));
        waiting = false;
        if (Spawner == null || GameManager.Instance.GameCompletedd) return;
        Spawner.SpawnCar1();
    }

    /// <summary>
    /// Adds the second player to an arena whose setup has a participant in slot 1: its own
    /// start point and spawner, next to the first player's.
    /// </summary>
    public static SecondPlayer? AddTo(MatchSetup setup, Transform firstStart)
    {
        var second = FindSecond(setup);
        if (second == null) return null;
        var point = new SceneObject("SpawnPoint2");
        point.Transform.Position = firstStart.Position + StartOffset;
        var spawner = new SceneObject("PlayerSpawner2").AddComponent<SpawnCar>();
        spawner.Slot = second.Slot;
        spawner.spawnLocation = point.Transform;
        spawner.OnHeadLights = true;
        var keeper = spawner.SceneObject.AddComponent<SecondPlayer>();
        keeper.Spawner = spawner;
        return keeper;
    }

    private static ParticipantSetup? FindSecond(MatchSetup setup)
    {
        foreach (var p in setup.Participants)
            if (p.Slot != 0) return p;
        return null;
    }
}
