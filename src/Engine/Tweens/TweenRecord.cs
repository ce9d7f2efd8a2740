/*
 * Holds what one tween animates, its timing and its end values, and moves values between the
 * target and a common Vector4 form. Kind decides which of Transform, Component and Setter is used,
 * and TargetAlive, Read and Write all branch on it. Tween handles change the settings here as long
 * as their identifier matches and Done is false. Clear drops the references when the record is
 * given up.
 */
using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A new kind needs its own case in Read and Write, and in TargetAlive if it animates a Transform;
/// otherwise it falls to the defaults, which return From, call Setter and expect a Component.
/// </summary>
internal enum TweenKind { AnchoredPosition, AnchoredX, AnchoredY, Position, LocalPosition, Scale, Alpha, Color, GroupAlpha, Value }

/// <summary>
/// One tween's state. Records are pooled by the runner and reused under a new identifier, so
/// a handle to an ended tween can never reach the tween that took its record over.
/// </summary>
internal sealed class TweenRecord
{
    /// <summary>
    /// A handle keeps a copy of this and compares it on each use, so a new value here cuts off
    /// older handles.
    /// </summary>
    public int Id;
    public TweenKind Kind;
    public Transform? Transform;
    public Component? Component;
    public Action<float>? Setter;
    public Vector4 From;
    public Vector4 To;
    public float Duration;
    public float Delay;
    public float Elapsed;
    public Ease Ease;
    public bool RealTime;
    /// <summary>
    /// Once set, Tween.Delayed no longer changes Delay.
    /// </summary>
    public bool Started;
    public bool Done;
    public int BornFrame;
    public Action? Then;

    /// <summary>The animated thing still exists (a value tween without an owner always does).</summary>
    public bool TargetAlive => Kind switch
    {
        TweenKind.Position or TweenKind.LocalPosition or TweenKind.Scale => Transform!.SceneObject.IsAlive,
        TweenKind.Value => Component == null || Component.IsAlive,
        _ => Component!.IsAlive,
    };

    /// <summary>
    /// A transform or scene object also matches tweens on components it owns, while a component
    /// matches only tweens that hold that very component. Null matches nothing.
    /// </summary>
    public bool Targets(object target) => target switch
    {
        Transform t => Transform == t || Component?.owner?.Transform == t,
        SceneObject o => Transform?.SceneObject == o || Component?.owner == o,
        Component c => Component == c,
        _ => false,
    };

    /// <summary>
    /// Packs the current value into a Vector4 with unused parts 0. Single numbers go in X, even for
    /// AnchoredY. A Value tween has only a setter and nothing to read back, so it returns From.
    /// </summary>
    public Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.AnchoredPosition:
            {
                var p = ((UIRect)Component!).AnchoredPosition;
                return new Vector4(p.X, p.Y, 0f, 0f);
            }
            case TweenKind.AnchoredX: return new Vector4(((UIRect)Component!).AnchoredPosition.X, 0f, 0f, 0f);
            case TweenKind.AnchoredY: return new Vector4(((UIRect)Component!).AnchoredPosition.Y, 0f, 0f, 0f);
            case TweenKind.Position: return new Vector4(Transform!.Position, 0f);
            case TweenKind.LocalPosition: return new Vector4(Transform!.LocalPosition, 0f);
            case TweenKind.Scale: return new Vector4(Transform!.LocalScale, 0f);
            case TweenKind.Alpha: return new Vector4(((UIVisual)Component!).Color.A, 0f, 0f, 0f);
            case TweenKind.Color:
            {
                var c = ((UIVisual)Component!).Color;
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            case TweenKind.GroupAlpha: return new Vector4(((UIRect)Component!).Alpha, 0f, 0f, 0f);
            default: return From;
        }
    }

    /// <summary>
    /// The inverse of Read, with the same packing. Single-part kinds read the current value and
    /// replace only their part, so an AnchoredX and an AnchoredY tween can run on one rect without
    /// undoing each other.
    /// </summary>
    public void Write(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.AnchoredPosition: ((UIRect)Component!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchoredX:
            {
                var r = (UIRect)Component!;
                r.AnchoredPosition = r.AnchoredPosition with { X = v.X };
                break;
            }
            case TweenKind.AnchoredY:
            {
                var r = (UIRect)Component!;
                r.AnchoredPosition = r.AnchoredPosition with { Y = v.X };
                break;
            }
            case TweenKind.Position: Transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Scale: Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Alpha:
            {
                var visual = (UIVisual)Component!;
                visual.Color = visual.Color with { A = v.X };
                break;
            }
            case TweenKind.Color: ((UIVisual)Component!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GroupAlpha: ((UIRect)Component!).Alpha = v.X; break;
            default: Setter!(v.X); break;
        }
    }

    /// <summary>
    /// Releases the target and callbacks so that an idle record does not keep them in memory, and
    /// sets Done so that handles go stale even before Id changes. Timing, Ease and the other flags
    /// keep their old values, so they must be set again on reuse.
    /// </summary>
    public void Clear()
    {
        Transform = null;
        Component = null;
        Setter = null;
        Then = null;
        Done = true;
    }
}
