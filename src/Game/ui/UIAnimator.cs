using System.Collections;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Animates one interface element each time it is shown: puts it in a start state (anchored
/// position, alpha, colour, scale), waits <see cref="delay"/> seconds of game time, then tweens
/// it to its end state; optionally again every <see cref="RepeatingTime"/> seconds while it
/// stays shown. The tweens run on real time with <see cref="IgnoreTimescale"/>, so panels shown
/// on a paused screen still move in.
/// <para>
/// <see cref="DoFade"/> flashes the element's image (alpha up to 1, then back to 0). On an
/// element that is not an image it has nothing to act on: it is skipped, with one warning per
/// component. <see cref="FadeGroup"/> is the fade for whole panels: the element and everything
/// under it fade in from <see cref="StartAlpha"/> and stay visible.
/// </para>
/// </summary>
public sealed class UIAnimator : Component
{
    public bool MoveInX = true;
    public float StartX;
    public float EndX;
    public bool MoveInY;
    public float StartY;
    public float EndY;
    public bool ScaleXY;
    public float StartScale;
    public float EndScale = 1f;
    public float ScaleTime = 0.5f;
    public bool DoFade = true;
    public float StartAlpha;
    public bool isImage = true;
    public bool isText;
    public bool DoColorTween;
    public Color StartColor = new(1f, 1f, 1f, 0f);
    public Color EndColor = new(1f, 1f, 1f, 1f);
    public float DoColorTime = 1f;
    public Ease ColorEase = Ease.Linear;
    public float time = 1f;
    public float delay = 1f;
    public bool IgnoreTimescale = true;
    public bool StartOnEnable = true;
    public bool Repeating = true;
    public float RepeatingTime = 5f;
    public bool DisableOnComplete;
    public SceneObject? DisableObject;

    /// <summary>Fade the element with its children in from <see cref="StartAlpha"/> to fully shown over <see cref="time"/>.</summary>
    public bool FadeGroup;

    [NotCopied] private UIRect? _thisRect;
    [NotCopied] private Image? _image;
    [NotCopied] private Label? _text;
    [NotCopied] private Action? fadeBack;
    [NotCopied] private bool warnedNoImage;

    protected override void WhenEnabled()
    {
        _image = isImage ? GetComponent<Image>() : null;
        _text = isText ? GetComponent<Label>() : null;
        _thisRect = GetComponent<UIRect>();
        if (StartOnEnable) StartRoutine(DoAnimate());
        if (Repeating) CallRepeating(nameof(RepeatMethod), RepeatingTime, RepeatingTime);
    }

    protected override void WhenDisabled()
    {
        // Tweens already running go on to their end.
        StopAllRoutines();
        CancelAllCalls();
    }

    public void RepeatMethod() => StartRoutine(DoAnimate());

    public IEnumerator DoAnimate()
    {
        var rect = _thisRect;
        if (rect != null)
        {
            var p = rect.AnchoredPosition;
            if (MoveInX && MoveInY) rect.AnchoredPosition = new Vector2(StartX, StartY);
            else if (MoveInX) rect.AnchoredPosition = p with { X = StartX };
            else if (MoveInY) rect.AnchoredPosition = p with { Y = StartY };
            if (FadeGroup) rect.Alpha = StartAlpha;
        }
        if (DoFade && HasImageToFade()) _image!.Color = _image.Color with { A = StartAlpha };
        if (DoColorTween)
        {
            if (_image != null) _image.Color = StartColor;
            if (_text != null) _text.Color = StartColor;
        }
        if (ScaleXY) Transform.LocalScale = new Vector3(StartScale);

        yield return new WaitSeconds(delay);

        if (rect != null)
        {
            if (MoveInX && MoveInY) Tweens.Move(rect, new Vector2(EndX, EndY), time).RealTime(IgnoreTimescale);
            else if (MoveInX) Tweens.MoveX(rect, EndX, time).RealTime(IgnoreTimescale);
            else if (MoveInY) Tweens.MoveY(rect, EndY, time).RealTime(IgnoreTimescale);
            if (FadeGroup) Tweens.FadeGroup(rect, 1f, time).RealTime(IgnoreTimescale);
        }
        if (DoFade && HasImageToFade())
        {
            fadeBack ??= OnCompleteFade;
            Tweens.Fade(_image!, 1f, time * 0.5f).RealTime(IgnoreTimescale).Then(fadeBack);
        }
        if (DoColorTween)
        {
            if (_image != null) Tweens.Tint(_image, EndColor, DoColorTime).Eased(ColorEase).RealTime(IgnoreTimescale);
            if (_text != null) Tweens.Tint(_text, EndColor, DoColorTime).Eased(ColorEase).RealTime(IgnoreTimescale);
        }
        if (ScaleXY) Tweens.Scale(Transform, EndScale, ScaleTime).RealTime(IgnoreTimescale);
    }

    /// <summary>Slides along x: true from <see cref="StartX"/> to <see cref="EndX"/>, false back from <see cref="EndX"/> to <see cref="StartX"/>.</summary>
    public void MoveXInOut(bool status)
    {
        var rect = _thisRect ?? GetComponent<UIRect>();
        if (rect == null) return;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = status ? StartX : EndX };
        Tweens.MoveX(rect, status ? EndX : StartX, time).RealTime(IgnoreTimescale);
    }

    /// <summary>The second half of the flash: back to transparent, on game time.</summary>
    public void OnCompleteFade()
    {
        if (_image is { IsAlive: true } image) Tweens.Fade(image, 0f, time * 0.5f);
    }

    public void OnCompleteDisable()
    {
        if (DisableOnComplete) DisableObject?.SetActive(false);
    }

    private bool HasImageToFade()
    {
        if (_image != null) return true;
        if (!warnedNoImage)
        {
            warnedNoImage = true;
            Log.Warning($"UIAnimator on '{Name}': the fade needs an image and the element has none; it is skipped.");
        }
        return false;
    }
}
