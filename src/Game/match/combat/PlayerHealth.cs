using System.Collections;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The player's car: its health, its wreck, its place on the board and its part of the flag
/// rules. At 0 health the car leaves a burnt-out copy and is removed; the match controller sees
/// the loss and brings a new car.
/// </summary>
public sealed class PlayerHealth : Component
{
    public const string DeathMatchScene = "DeathMatch";

    public float Playerhealth = 100f;
    public SceneObject? DestroyEffect;
    public Slider? HealthSlider;
    public bool OnlyOnce = true;
    public SceneObject? DestroyedPrefab;
    public int CurrerntRank;
    public bool isInCollision;
    public bool HasFlag;
    public SceneObject? PlayerFlagPoint;

    /// <summary>The player slot whose car this is: its score, wrecks and place on the board.</summary>
    public int Slot;

    [NotCopied] private Player? entry;

    public void ReducePlayerHealth(float valuee)
    {
        GameManager.Instance.TallyOf(Slot).DamageTaken += MathF.Min(MathF.Max(valuee, 0f), Playerhealth);
        Playerhealth = Playerhealth - valuee > 0f ? Playerhealth - valuee : 0f;
        if (HealthSlider != null) HealthSlider.Value = Playerhealth;
    }

    protected override void BeforeFirstFrame()
    {
        // The match halts for the first player's wreck only; a second player's car has its own keeper.
        if (Slot != 0) return;
        GameManager.Instance.IsPlayerDie = false;
        if (Scenes.ActiveSceneName != DeathMatchScene) return;
        HealthSlider = World.FindWithTag(Tags.PlayerSlider)?.GetComponent<Slider>();
        if (HealthSlider != null) HealthSlider.Value = Playerhealth;
    }

    protected override void EveryFrame()
    {
        if (Scenes.ActiveSceneName != DeathMatchScene) return;
        var gm = GameManager.Instance;

        if (Playerhealth <= 0f && OnlyOnce)
        {
            OnlyOnce = false;
            StartRoutine(Dead());
        }

        var tally = gm.TallyOf(Slot);
        entry ??= new Player();
        entry.name = SceneObject.Name;
        entry.id = Slot;
        entry.Score = tally.Score;
        entry.activeWaypointIndex = CurrerntRank;
        RankManager.instance?.SetRank(entry);

        if (HasFlag) tally.Score += Time.Delta * 5f * 0.5f;
    }

    /// <summary>The wreck: a burnt-out copy where the car was, the effect, the flag dropped, the car gone.</summary>
    public IEnumerator Dead()
    {
        GameManager.Instance.TallyOf(Slot).Wrecks += 1;
        HasFlag = false;
        if (DestroyedPrefab != null)
            SceneObject.Copy(DestroyedPrefab, Transform.Position + new Vector3(0f, 0.5f, 0f), Transform.Rotation);
        DestroyEffect?.SetActive(true);
        CombatFeedback.RaiseWrecked(SceneObject);

        yield return new WaitSeconds(0.01f);

        var flag = FlagRules.HeldOn(PlayerFlagPoint);
        if (flag != null) FlagRules.Drop(flag);
        SceneObject.Destroy();
    }

    protected override void WhenDestroyed()
    {
        if (Slot == 0) GameManager.Instance.IsPlayerDie = true;
    }

    protected override void WhenContactBegins(Contact contact)
    {
        if (!FlagRules.FlagMode) return;
        // The latch flips on every touch, so only every other touch can pick the flag up.
        if (isInCollision)
        {
            isInCollision = false;
            return;
        }
        isInCollision = true;

        var other = contact.Other;
        if (!FlagRules.IsFreeFlag(other)) return;
        var mount = FlagRules.PickUpMount(Transform);
        if (mount == null) return;
        Log.Info("Finding Object");
        FlagRules.Attach(other, mount);
        Log.Info("Object Found Setting Position");
    }
}
