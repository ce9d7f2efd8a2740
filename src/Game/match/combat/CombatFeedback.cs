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
    public static event Action<SceneObject, SceneObject, Vector3, float>? Scored;

    /// <summary>A car's wreck has begun.</summary>
    public static event Action<SceneObject>? Wrecked;

    static CombatFeedback() => ClassWideState.Register(() =>
    {
        Scored = null;
        Wrecked = null;
    });

    public static void RaiseScored(SceneObject scorer, SceneObject victim, Vector3 point, float points) =>
        Scored?.Invoke(scorer, victim, point, points);

    public static void RaiseWrecked(SceneObject car) => Wrecked?.Invoke(car);
}
