using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Smooth changes of a value over time: anchored positions of canvas elements, world and
/// local positions and scales of objects, alphas and colours of canvas visuals, and plain
/// numbers. A tween takes its start value when it starts (after its delay), reaches the end
/// value after its duration and then runs its completion callback. It runs on game time unless
/// told to run on real time. A tween whose object is destroyed ends silently.
/// </summary>
public static class Tweens
{
    /// <summary>The curve of a tween that is not given one: quick out of the start, soft into the end.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Tweens running now (including ones still waiting out their delay).</summary>
    public static int RunningCount => Runtime.Current?.Tweening.Count ?? 0;

    /// <summary>Moves a canvas element's anchored position.</summary>
    public static Tween Move(UIRect rect, Vector2 to, float duration) =>
        Make(TweenKind.AnchoredPosition, null, Need(rect), new Vector4(to.X, to.Y, 0f, 0f), duration);

    /// <summary>Moves only the anchored x, leaving y to others.</summary>
    public static Tween MoveX(UIRect rect, float x, float duration) =>
        Make(TweenKind.AnchoredX, null, Need(rect), new Vector4(x, 0f, 0f, 0f), duration);

    /// <summary>Moves only the anchored y, leaving x to others.</summary>
    public static Tween MoveY(UIRect rect, float y, float duration) =>
        Make(TweenKind.AnchoredY, null, Need(rect), new Vector4(y, 0f, 0f, 0f), duration);

    public static Tween MoveWorld(Transform transform, Vector3 to, float duration) =>
        Make(TweenKind.Position, Need(transform), null, new Vector4(to, 0f), duration);

    public static Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        Make(TweenKind.LocalPosition, Need(transform), null, new Vector4(to, 0f), duration);

    /// <summary>Tweens the local scale (a canvas element scales about its pivot).</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        Make(TweenKind.Scale, Need(transform), null, new Vector4(to, 0f), duration);

    public static Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>Tweens the alpha of a visual's own colour.</summary>
    public static Tween Fade(UIVisual visual, float alpha, float duration) =>
        Make(TweenKind.Alpha, null, Need(visual), new Vector4(alpha, 0f, 0f, 0f), duration);

    /// <summary>Tweens an element's group alpha, which fades it together with everything under it.</summary>
    public static Tween FadeGroup(UIRect rect, float alpha, float duration) =>
        Make(TweenKind.GroupAlpha, null, Need(rect), new Vector4(alpha, 0f, 0f, 0f), duration);

    /// <summary>Tweens a visual's colour, alpha included.</summary>
    public static Tween Tint(UIVisual visual, Color to, float duration) =>
        Make(TweenKind.Color, null, Need(visual), new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>Tweens a number from one value to another, handing each step to <paramref name="apply"/>; it ends with <paramref name="owner"/> when one is given.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> apply, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var r = Runner.Rent(TweenKind.Value, new Vector4(to, 0f, 0f, 0f), duration);
        r.Component = owner;
        r.Setter = apply;
        r.From = new Vector4(from, 0f, 0f, 0f);
        return new Tween(r);
    }

    /// <summary>Stops the tween with this identifier where it is, without its callback; false when none runs.</summary>
    public static bool Cancel(int id) => Runtime.Current?.Tweening.Cancel(id) ?? false;

    /// <summary>Stops every tween of an object, a transform or a component where it is; returns how many.</summary>
    public static int CancelAll(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runtime.Current?.Tweening.CancelAll(target) ?? 0;
    }

    public static bool IsRunning(int id) => Runtime.Current?.Tweening.Find(id) != null;

    /// <summary>Every running tween of the game jumps to its end value and runs its completion callback.</summary>
    public static void CompleteAll() => Runtime.Current?.Tweening.CompleteAll();

    private static TweenRunner Runner => Runtime.Current?.Tweening ?? throw new InvalidOperationException("No run is active.");

    private static Tween Make(TweenKind kind, Transform? transform, Component? component, Vector4 to, float duration)
    {
        var r = Runner.Rent(kind, to, duration);
        r.Transform = transform;
        r.Component = component;
        // Value-less until it starts; From is read then, after any delay.
        return new Tween(r);
    }

    private static T Need<T>(T? target) where T : class => target ?? throw new ArgumentNullException(nameof(target));
}
