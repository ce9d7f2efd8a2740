/*
 * Plays pointer input by hand into a headless canvas and checks what the demo's button, title and
 * slider do with it. The scene factory hands the built CanvasDemo to the test, and each Pointer
 * call is one frame of input followed by one step of the run. The run and Toast.Shown are shared
 * by the process, hence the collection and the unsubscribing at the end.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Desktop.Tests;

[Collection("ClassWideState")]
public sealed class ScriptedPointerTests
{
    [Fact]
    public void TappingTheDemoButtonRunsItsActionAndDraggingTheSliderRefillsTheBars()
    {
        CanvasDemo? demo = null;
        using var run = HeadlessRun.Start();
        run.Register("Demo", s => demo = CanvasDemo.Build(s)).Load("Demo");
        var toasts = new List<string>();
        Toast.Shown += toasts.Add;
        try
        {
            // Step once before reading any ScreenRect, so that the canvas has been through a
            // frame.
            run.Step();
            var button = demo!.Button.GetComponent<Image>()!.Rect.ScreenRect;
            Pointer(run, button.Center, held: false);
            Pointer(run, button.Center, held: true);
            Pointer(run, button.Center, held: false);
            Assert.Equal(1, demo.Clicks);
            Assert.Equal("Clicks: 1", demo.ClicksLabel.Text);
            Assert.Equal(["Honk! (1)"], toasts);

            // A press on the title (no listener) clicks nothing.
            var title = demo.Title.Rect.ScreenRect;
            Pointer(run, title.Center, held: true);
            Pointer(run, title.Center, held: false);
            Assert.Equal(1, demo.Clicks);

            var slider = demo.Slider.Rect.ScreenRect;
            Pointer(run, new Vector2(slider.X + 1, slider.Center.Y), held: true);
            Assert.Equal(0f, demo.Bar.FillAmount);
            // Still held but 200 pixels off the slider's centre line: the drag goes on outside its
            // rectangle, and halfway across reads 0.5.
            Pointer(run, new Vector2(slider.Center.X, slider.Center.Y + 200), held: true);
            Pointer(run, new Vector2(slider.Center.X, slider.Center.Y), held: false);
            Assert.Equal(0.5f, demo.Slider.Value, 2);
            Assert.Equal(demo.Slider.Value, demo.Ring.FillAmount);
        }
        finally
        {
            Toast.Shown -= toasts.Add;
        }
    }

    /// <summary>
    /// The pointer state must be set before the step that is to see it, so a click takes a held
    /// call and then a released one.
    /// </summary>
    private static void Pointer(HeadlessRun run, Vector2 at, bool held)
    {
        Input.BeginFrame();
        Input.SetPointer(at, held);
        run.Step();
    }
}
