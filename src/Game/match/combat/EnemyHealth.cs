using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// An opponent car: its health, its score, its wreck and its part of the flag rules. Hard hits
/// on other cars cost them health and earn this car points; at 0 it explodes and is switched
/// off until the respawner brings it back with full health and the score it had.
/// </summary>
public sealed class EnemyHealth : Component
{
    /// <summary>Impacts must be faster than this (units per second) to hurt.</summary>
    public const float DamageSpeed = 10f;

    public float Health = 100f;
    public SceneObject? ExplosionEffect;
    public Slider? HealthSlider;
    public bool onlyOnce = true;
    public bool isInCollision;
    public bool isInCollision1;
    public int flag;
    public Label? Score;
    public float Scoree;
    public int CurrerntRank;
    public bool HasFlag;
    public Transform? EnemyFlagPoint;

    /// <summary>This opponent's key on the board (set by the arena); -1 keys it by its name.</summary>
    public int RankId = -1;

    /// <summary>Health a hard hit of this car takes off a player's car (the match's difficulty sets it).</summary>
    public float HitDamage = 10f;

    [NotCopied] private Player? entry;
    [NotCopied] private float shownScore = float.NaN;

    public void ReduceHealth(float No)
    {
        Health = MathF.Max(Health - No, 0f);
        if (HealthSlider != null) HealthSlider.Value = Health;
    }

    protected override void BeforeFirstFrame()
    {
        onlyOnce = true;
        Restore();
    }

    protected override void WhenEnabled()
    {
        Restore();
        onlyOnce = true;
    }

    private void Restore()
    {
        Health = 100f;
        if (HealthSlider != null) HealthSlider.Value = 100f;
    }

    protected override void EveryFrame()
    {
        if (Health <= 0f && onlyOnce)
        {
            onlyOnce = false;
            Call(nameof(Dead), 0.1f);
        }

        if (HasFlag) Scoree += Time.Delta * 5f * 0.5f;

        entry ??= new Player();
        entry.name = SceneObject.Name;
        entry.id = RankId;
        entry.Score = Scoree;
        entry.activeWaypointIndex = CurrerntRank;
        RankManager.instance?.SetRank(entry);

        // The label text is rebuilt only when the score moved, so a steady frame allocates nothing.
        if (Score != null && shownScore != Scoree)
        {
            shownScore = Scoree;
            Score.Text = "Score :" + Scoree.ToString("G7", CultureInfo.InvariantCulture);
        }
    }

    protected override void WhenContactBegins(Contact contact)
    {
        var other = contact.Other;
        var speed = contact.RelativeSpeed;
        var flagMode = FlagRules.FlagMode;

        if (other.CompareTag(Tags.Enemy))
        {
            if (speed > DamageSpeed && !isInCollision)
            {
                isInCollision = true;
                other.GetComponent<EnemyHealth>()?.ReduceHealth(10f);
                Scoree += 20f;
                CombatFeedback.RaiseScored(SceneObject, other, contact.Point, 20f);
            }
            if (flagMode) TakeFlagFrom(other.GetComponent<EnemyHealth>());
        }

        if (other.CompareTag(Tags.Player))
        {
            var player = other.GetComponent<PlayerHealth>();
            if (speed > DamageSpeed && !isInCollision1)
            {
                isInCollision1 = true;
                player?.ReducePlayerHealth(HitDamage);
                Scoree += 20f;
                CombatFeedback.RaiseScored(SceneObject, other, contact.Point, 20f);
            }
            if (flagMode && player != null) ExchangeFlagWith(player);
        }

        if (flagMode && FlagRules.IsFreeFlag(other))
        {
            var mount = FlagRules.PickUpMount(Transform);
            if (mount != null)
            {
                Log.Info("Finding Object");
                FlagRules.Attach(other, mount);
                Log.Info("Object Found Setting Position");
            }
        }
    }

    // Ramming another opponent takes its flag, whatever the speed.
    private void TakeFlagFrom(EnemyHealth? victim)
    {
        if (victim == null || EnemyFlagPoint == null) return;
        var held = FlagRules.HeldOn(victim.EnemyFlagPoint?.SceneObject);
        if (held == null) return;
        Log.Info("EnemyColiding With Enemy Finding Flag tag of Enemy By Enemy");
        FlagRules.Attach(held, EnemyFlagPoint);
        Log.Info("DoneChangingFlag");
        victim.HasFlag = false;
    }

    // The first touch of a contact takes the player's flag; a second touch before this car's
    // contact ends hands this car's flag to the player.
    private void ExchangeFlagWith(PlayerHealth player)
    {
        if (flag == 0 && EnemyFlagPoint != null)
        {
            var held = FlagRules.HeldOn(player.PlayerFlagPoint);
            if (held != null)
            {
                Log.Info("EnemyColiding With Player assigning flag by player to enemy");
                FlagRules.Attach(held, EnemyFlagPoint);
                player.HasFlag = false;
                Log.Info("DoneChangingFlag");
            }
        }
        if (flag == 1 && player.PlayerFlagPoint != null)
        {
            var own = FlagRules.HeldOn(EnemyFlagPoint?.SceneObject);
            if (own != null)
            {
                Log.Info("EnemyColiding With Player Assigning flag fromself to other");
                FlagRules.Attach(own, player.PlayerFlagPoint.Transform);
                HasFlag = false;
                Log.Info("DoneAssigning");
            }
        }
        flag += 1;
    }

    protected override void WhenContactEnds(Contact contact)
    {
        var other = contact.Other;
        if (other.CompareTag(Tags.Player)) isInCollision1 = false;
        if (other.CompareTag(Tags.Enemy)) isInCollision = false;
        flag = 0;
    }

    /// <summary>The wreck, run as a delayed call: flag dropped, explosion, car switched off.</summary>
    public void Dead()
    {
        HasFlag = false;
        if (ExplosionEffect != null) Pools.Take(ExplosionEffect, Transform.Position, Transform.Rotation);
        var held = FlagRules.HeldOn(EnemyFlagPoint?.SceneObject);
        if (held != null) FlagRules.Drop(held);
        GameManager.Instance.EnemyDied += 1;
        CombatFeedback.RaiseWrecked(SceneObject);
        SceneObject.SetActive(false);
        CancelCalls(nameof(Dead));
    }
}
