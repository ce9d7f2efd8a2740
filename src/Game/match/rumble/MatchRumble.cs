using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Each player's own hits in the pad's motors, that player's pad only: a hit taken (a ram, a
/// rocket, whatever cost the car health) rumbles as hard as it hurt, a wreck rumbles long and
/// full, and a hit dealt gives a short light tick. It reads the match, never changes it, and a
/// replay being watched rumbles nobody.
/// </summary>
public sealed class MatchRumble : Component
{
    /// <summary>Health a hit costs for the heavy motor to run fully (a HARD rival's hit).</summary>
    public float FullHit = 25f;
    public float HitSeconds = 0.25f;
    public float WreckSeconds = 0.6f;
    public float DealtStrength = 0.25f;
    public float DealtSeconds = 0.08f;

    [NotCopied] private gameHandler? handler;
    [NotCopied] private bool listening;
    // What each slot's car had last frame: its car (a new car after a wreck starts afresh) and health.
    [NotCopied] private readonly SceneObject?[] cars = new SceneObject?[Input.SlotCount];
    [NotCopied] private readonly PlayerHealth?[] healths = new PlayerHealth?[Input.SlotCount];
    [NotCopied] private readonly float[] lastHealth = new float[Input.SlotCount];

    protected override void BeforeFirstFrame()
    {
        handler = gameHandler.Instance;
        if (World.FindFirst<ReplayPlayback>() != null) return;
        CombatFeedback.Scored += OnScored;
        CombatFeedback.Wrecked += OnWrecked;
        listening = true;
    }

    protected override void WhenDestroyed()
    {
        if (!listening) return;
        CombatFeedback.Scored -= OnScored;
        CombatFeedback.Wrecked -= OnWrecked;
    }

    protected override void EveryFrame()
    {
        if (!listening || handler?.Session is not { } session) return;
        var players = session.Participants;
        for (var i = 0; i < players.Count; i++)
        {
            var slot = players[i].Slot;
            if (slot < 0 || slot >= cars.Length) continue;
            var car = players[i].Car is { IsAlive: true } c ? c : null;
            if (!ReferenceEquals(car, cars[slot]))
            {
                cars[slot] = car;
                healths[slot] = car?.GetComponent<PlayerHealth>();
                lastHealth[slot] = healths[slot]?.Playerhealth ?? 0f;
                continue;
            }
            if (healths[slot] is not { } health) continue;
            var lost = lastHealth[slot] - health.Playerhealth;
            lastHealth[slot] = health.Playerhealth;
            // The wreck's own rumble answers the hit that wrecks.
            if (lost > 0f && health.Playerhealth > 0f)
            {
                var strength = Math.Clamp(lost / FullHit, 0.3f, 1f);
                PadRumble.Pulse(slot, strength, strength * 0.6f, HitSeconds);
            }
        }
    }

    private void OnScored(SceneObject scorer, SceneObject victim, System.Numerics.Vector3 point, float points)
    {
        if (SlotOf(scorer) is { } slot) PadRumble.Pulse(slot, 0f, DealtStrength, DealtSeconds);
    }

    private void OnWrecked(SceneObject car)
    {
        if (SlotOf(car) is { } slot) PadRumble.Pulse(slot, 1f, 1f, WreckSeconds);
    }

    // A player's car is known by its health's slot; rivals have none.
    private static int? SlotOf(SceneObject car) => car.GetComponent<PlayerHealth>() is { } h ? h.Slot : null;
}
