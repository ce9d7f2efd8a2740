/*
 * Checks how name tags share the screen when cars stand behind one another or a HUD panel covers
 * them. The nested fixture builds a camera, a tag canvas with the spacer on it and one tag per
 * car, then runs two frames, so tests can read the layout straight away. A tag's At is where it
 * sits if left alone; comparing it with the rect's anchored position shows whether the spacer
 * lifted it, and the rect's alpha shows whether it faded.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The rivals' name tags stay readable when their cars pile up.</summary>
public sealed class TagSpacerTests
{
    private sealed class Tags : IDisposable
    {
        public readonly HeadlessRun Run = HeadlessRun.Start();
        public TagSpacer Spacer = null!;
        public readonly List<ScreenFollower> All = new();

        public Tags(Vector3[] cars, Vector2? panelAt = null)
        {
            Run.Register("Tags", _ =>
            {
                // The full name is needed because the nested class Tags hides the engine's type of
                // that name.
                var cam = new SceneObject("Main Camera") { Tag = Wreckfield.Engine.Tags.MainCamera };
                cam.AddComponent<Camera>().FieldOfView = 60f;
                // Looks along +z from z = -16, so of cars near the middle the one with the smaller
                // z is nearer.
                cam.Transform.Position = new Vector3(0f, 4f, -16f);
                cam.Transform.LookAt(Vector3.Zero);
                var labels = UIFactory.Canvas("CarTags", sortOrder: 5).Transform;
                Spacer = labels.SceneObject.AddComponent<TagSpacer>();
                if (panelAt is { } p)
                {
                    var hud = UIFactory.Canvas("Hud", sortOrder: 10);
                    Spacer.Panels = [UIFactory.Image(hud.Transform, "Panel", Vector2.Zero, p, new Vector2(400f, 300f), Color.White).Rect];
                }
                for (var i = 0; i < cars.Length; i++)
                {
                    var car = new SceneObject("Car" + i);
                    car.Transform.Position = cars[i];
                    OpponentCars.Tag(labels, car, "Rhino", 1.6f);
                    // Relies on Tag adding exactly one child per car, which keeps All[i] paired
                    // with cars[i].
                    All.Add(labels.GetChild(i).SceneObject.GetComponent<ScreenFollower>()!);
                }
            }).Load("Tags");
            Run.Step(2);
        }

        public static bool Clear(ScreenFollower t) => t.Rect!.Alpha >= 1f;

        public static bool Overlap(ScreenFollower a, ScreenFollower b)
        {
            // Y grows downwards and a tag reaches up from its position, so it spans Y - height to
            // Y. With heights of 40, tags at 100 and 70 overlap (60 < 70 and 30 < 100), while tags
            // at 100 and 60 only touch, which doesn't count (60 < 60 is false).
            Vector2 pa = a.Rect!.AnchoredPosition, pb = b.Rect!.AnchoredPosition;
            return MathF.Abs(pa.X - pb.X) < a.TextHalfWidth() + b.TextHalfWidth()
                   && pa.Y - a.Rect.Size.Y < pb.Y && pb.Y - b.Rect.Size.Y < pa.Y;
        }

        public void Dispose() => Run.Dispose();
    }

    // Cars as x, z pairs, nearest to the camera first.
    [Theory]
    [InlineData(1, new[] { 0f, 0f, 0.4f, 2f })]
    [InlineData(2, new[] { 0f, 0f, 0.2f, 0.6f, -0.3f, 1.2f, 0.4f, 1.8f, 0f, 2.4f, -0.2f, 3f })]
    [InlineData(0, new[] { -6f, 0f, 6f, 0f })]
    public void The_nearest_tag_keeps_its_place_and_no_two_clear_tags_overlap(int lifted, float[] xz)
    {
        var cars = Enumerable.Range(0, xz.Length / 2).Select(i => new Vector3(xz[2 * i], 0f, xz[2 * i + 1])).ToArray();
        using var t = new Tags(cars);
        Assert.All(t.All, f => Assert.True(f.Shown));
        var near = t.All[0];
        Assert.Equal((near.At, 1f), (near.Rect!.AnchoredPosition, near.Rect.Alpha));

        var clear = t.All.Where(Tags.Clear).ToList();
        for (var i = 0; i < clear.Count; i++)
            for (var j = i + 1; j < clear.Count; j++)
                Assert.False(Tags.Overlap(clear[i], clear[j]), $"{clear[i].Name} over {clear[j].Name}");
        // Lifted straight up, never sideways, and no higher than the spacer allows; the rest fade where they are.
        var moved = t.All.Where(f => f.Rect!.AnchoredPosition != f.At).ToList();
        Assert.Equal(lifted, moved.Count);
        Assert.All(moved, f =>
        {
            Assert.True(Tags.Clear(f));
            Assert.Equal(f.At.X, f.Rect!.AnchoredPosition.X);
            // Lifting lowers Y, so the difference is positive; at least 1 means a real move, not
            // rounding.
            Assert.InRange(f.At.Y - f.Rect.AnchoredPosition.Y, 1f, t.Spacer.MaxLift);
        });
        Assert.All(t.All.Except(clear), f => Assert.Equal((f.At, t.Spacer.FadedAlpha), (f.Rect!.AnchoredPosition, f.Rect.Alpha)));
        // Each tag must be fully clear or exactly at the faded alpha; one caught in between makes
        // the sum fall short.
        Assert.Equal(cars.Length, clear.Count + t.All.Count(f => f.Rect!.Alpha == t.Spacer.FadedAlpha));
    }

    [Fact]
    public void A_tag_under_a_hud_panel_fades_and_one_beside_it_does_not()
    {
        using var t = new Tags([new Vector3(0f, 0f, 0f), new Vector3(9f, 0f, 0f)], panelAt: Vector2.Zero);
        var (under, beside) = (t.All[0], t.All[1]);
        Assert.Equal((1f, 1f), (under.Rect!.Alpha, beside.Rect!.Alpha));
        // The panel (the same canvas units as the tags) moved over the first tag only.
        var panel = t.Spacer.Panels[0];
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.Size = new Vector2(200f, 120f);
        // Centres the 120-high panel 32 above the tag's lower edge, so it covers from 92 above
        // that edge to 28 below it.
        panel.AnchoredPosition = under.At - new Vector2(0f, 32f);
        t.Run.Step();
        Assert.Equal(t.Spacer.FadedAlpha, under.Rect.Alpha);
        Assert.Equal(1f, beside.Rect.Alpha);

        // A panel's corner just over the tag's corner leaves it readable.
        var half = under.TextHalfWidth();
        // The panel's half size is 100 by 60, so its left edge lands 20 inside the tag's right
        // side and its lower edge 10 below the tag's top: a 20 by 10 overlap.
        panel.AnchoredPosition = new Vector2(under.At.X + half - 20f + 100f, under.At.Y - under.Rect.Size.Y + 10f - 60f);
        t.Run.Step();
        Assert.Equal(1f, under.Rect.Alpha);
    }
}
