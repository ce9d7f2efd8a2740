/*
 * Wraps a headless run of the bare arena for the damage and flag tests and gathers its log. The
 * constructor stores the mode, subscribes to the log, registers the scene and loads it, so Rank
 * and Lines are ready when Start returns. The static helpers build cars and deliver contacts.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// The bare combat arena (<see cref="CombatArenaScene"/>) under the match scene's name, so the car
/// healths act. Contacts and triggers are delivered by hand at exact speeds.
/// </summary>
internal sealed class CombatArena : IDisposable
{
    public readonly HeadlessRun Run;
    public readonly List<string> Lines = new();
    public RankManager Rank = null!;
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the log outlives a
    /// single test.
    /// </summary>
    private readonly Action<LogLevel, string> listener;

    private CombatArena(int mode, Action<CombatArena>? build)
    {
        Run = HeadlessRun.Start();
        Prefs.SetInt(PrefKeys.Mode, mode);
        listener = (_, line) => Lines.Add(line);
        // Subscribed before the load, so lines written while the scene is built are caught too.
        Log.Written += listener;
        Run.Register(PlayerHealth.DeathMatchScene, _ =>
        {
            Rank = CombatArenaScene.Build();
            build?.Invoke(this);
        });
        Run.Load(PlayerHealth.DeathMatchScene);
        Run.Step();
    }

    public static CombatArena Start(int mode = 0, Action<CombatArena>? build = null) => new(mode, build);

    public GameManager Game => GameManager.Instance;

    public static SceneObject Car(string name, string tag, Vector3 at) => CombatArenaScene.Car(name, tag, at);

    public static EnemyHealth Opponent(string name, Vector3 at = default) => CombatArenaScene.Opponent(name, at);

    public static PlayerHealth PlayerCar(Vector3 at = default) => CombatArenaScene.PlayerCar(at);

    public static SceneObject Flag(Vector3 at) => CombatArenaScene.Flag(at);

    /// <summary>
    /// Only the first car is told of the contact, and the speed is the length of the velocity along
    /// Z.
    /// </summary>
    public static void Hit(Component to, Component other, float speed) =>
        HeadlessRun.SendContactBegins(to.SceneObject, other.SceneObject, new Vector3(0, 0, speed));

    public static void Part(Component to, Component other) => HeadlessRun.SendContactEnds(to.SceneObject, other.SceneObject);

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose()
    {
        Log.Written -= listener;
        Run.Dispose();
    }
}
