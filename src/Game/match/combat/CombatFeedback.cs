using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The moments of the fight that the screen answers (a score popping up, sparks, a shake): the
/// car healths raise them where the rules score a hit or wreck a car; they change nothing.
/// </summary>
public static class CombatFeedback
{
    /// <summary>A damaging hit: who scored, on whom, where the cars met, how many points.</summary>
    private static readonly RunLocal<Action<SceneObject, SceneObject, Vector3, float>?> ScoredRun = new();
    public static event Action<SceneObject, SceneObject, Vector3, float>? Scored { add => ScoredRun.Value += value; remove => ScoredRun.Value -= value; }

    /// <summary>A car's wreck has begun.</summary>
    private static readonly RunLocal<Action<SceneObject>?> WreckedRun = new();
    public static event Action<SceneObject>? Wrecked { add => WreckedRun.Value += value; remove => WreckedRun.Value -= value; }

    static CombatFeedback() => ClassWideState.Register(() =>
    {
        ScoredRun.Value = null;
        WreckedRun.Value = null;
    });

    public static void RaiseScored(SceneObject scorer, SceneObject victim, Vector3 point, float points) =>
        ScoredRun.Value?.Invoke(scorer, victim, point, points);

    public static void RaiseWrecked(SceneObject car) => WreckedRun.Value?.Invoke(car);
}
