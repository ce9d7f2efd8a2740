using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;

namespace Wreckfield.Bench;

/// <summary>
/// One engine frame with 500 tweens running on canvas elements, against the same frame with
/// none: the difference is what the tweens cost. "Long" tweens are mid-way through long moves,
/// scales, fades and tints; "Pulses" are 0.1 s scale steps that restart from their completion
/// callbacks, so records are ended and reused every few frames as the button pulses do.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 500;
    private Runtime runtime = null!;
    private readonly List<UIRect> elements = new();

    [GlobalSetup(Target = nameof(FrameWithoutTweens))]
    public void SetupNone() => Build();

    [GlobalSetup(Target = nameof(FrameWith500LongTweens))]
    public void SetupLong()
    {
        Build();
        for (var i = 0; i < Count; i++)
        {
            var e = elements[i];
            switch (i % 4)
            {
                case 0: Tweens.Move(e, new Vector2(800, 400), 1e6f).Eased(Ease.InOutSine); break;
                case 1: Tweens.Scale(e.Transform, 2f, 1e6f).Eased(Ease.OutBack).RealTime(); break;
                case 2: Tweens.Fade(e.GetComponent<Image>()!, 0f, 1e6f); break;
                default: Tweens.Tint(e.GetComponent<Image>()!, Color.Red, 1e6f).Eased(Ease.OutElastic); break;
            }
        }
        Warm();
    }

    [GlobalSetup(Target = nameof(FrameWith500RestartingPulses))]
    public void SetupPulses()
    {
        Build();
        for (var i = 0; i < Count; i++) new Pulse(elements[i].Transform, 0.1f + (i % 7) * 0.01f).Start();
        Warm();
    }

    private sealed class Pulse(Transform target, float seconds)
    {
        private bool shrink;
        private Action? next;

        public void Start()
        {
            next ??= Start;
            shrink = !shrink;
            Tweens.Scale(target, shrink ? 0.92f : 1f, seconds).Eased(Ease.InOutSine).RealTime().Then(next);
        }
    }

    private void Build()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, AppName = Wreckfield.Game.GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        // Elements under a plain root: no canvas, so the frame has no pointer work to hide the tweens behind.
        var root = new SceneObject("Root").AddComponent<UIRect>();
        for (var i = 0; i < Count; i++)
        {
            var img = UIFactory.Image(root.Transform, "E" + i, new Vector2(0.5f), new Vector2(i, 0), new Vector2(40, 40), Color.White);
            elements.Add(img.Rect);
        }
    }

    private void Warm()
    {
        for (var i = 0; i < 60; i++) runtime.Frame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutTweens() => runtime.Frame(1f / 60f);

    [Benchmark]
    public void FrameWith500LongTweens() => runtime.Frame(1f / 60f);

    [Benchmark]
    public void FrameWith500RestartingPulses() => runtime.Frame(1f / 60f);
}
