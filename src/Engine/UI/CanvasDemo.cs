/*
 * Builds a hand-made interface once and keeps references to the parts worth inspecting. Build is
 * the way in: it creates the elements from the canvas down, paints two small textures in memory,
 * hooks up the button and slider, and only then wraps the parts in an instance through the private
 * constructor. From then on the object is driven by callbacks: a click raises the counter, and a
 * slider change sets both fills.
 */
using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A small canvas for looking at the interface pieces in the sandbox: a title label, a filled
/// bar and a radial ring driven by the slider, a button that counts its clicks, and a slider.
/// </summary>
public sealed class CanvasDemo
{
    private CanvasDemo(Canvas canvas, Label title, Label clicksLabel, Image bar, Image ring, Button button, Slider slider)
    {
        Canvas = canvas; Title = title; ClicksLabel = clicksLabel; Bar = bar; Ring = ring; Button = button; Slider = slider;
    }

    public Canvas Canvas { get; }
    public Label Title { get; }
    public Label ClicksLabel { get; }
    public Image Bar { get; }
    public Image Ring { get; }
    public Button Button { get; }
    public Slider Slider { get; }
    /// <summary>
    /// Raised only by the click callback in Build. It starts at 0, which the label's initial text
    /// "Clicks: 0" repeats by hand.
    /// </summary>
    public int Clicks { get; private set; }

    /// <summary>Adds the demo canvas to the scene being built.</summary>
    public static CanvasDemo Build(Scene scene)
    {
        _ = scene; // objects go into the scene being built
        var canvas = UIFactory.Canvas("Demo Canvas");
        var root = canvas.Transform;

        var panel = UIFactory.Panel(root, "Demo Panel", new Vector2(0, 0), new Vector2(40, 40), new Vector2(620, 470));
        var p = panel.Transform;
        var title = UIFactory.Label(p, "Title", "Wreckfield Sandbox", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(560, 70), 52f);

        UIFactory.Label(p, "Bar Caption", "Health", new Vector2(0, 0), new Vector2(40, 120), new Vector2(200, 44), 34f, align: HorizontalAlign.Left);
        var track = UIFactory.Image(p, "Bar Track", new Vector2(0, 0), new Vector2(40, 170), new Vector2(400, 40), new Color(1, 1, 1, 0.18f), 20f);
        // The fill is a child of its track because a canvas draws a parent's visuals before its
        // children's, so the fill lands on top.
        var bar = UIFactory.Image(track.Transform, "Bar Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.FromHex("#5BE37D"), 20f);
        bar.Rect.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        // Matches the ring's fill and the slider's starting value; the slider's callback is added
        // after the slider is made, so change all three together.
        bar.FillAmount = 0.7f;

        var ringBack = UIFactory.Image(p, "Ring Back", new Vector2(1, 0), new Vector2(-40, 110), new Vector2(120, 120), new Color(1, 1, 1, 0.15f), 60f);
        var ring = UIFactory.Image(ringBack.Transform, "Ring Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.FromHex("#FFC233"), 60f);
        ring.Rect.Stretch(8f);
        ring.FillMethod = FillMethod.Radial;
        ring.FillOrigin = FillOrigin.Top;
        ring.FillAmount = 0.7f;

        var clicks = UIFactory.Label(p, "Clicks", "Clicks: 0", new Vector2(0, 0), new Vector2(330, 265), new Vector2(250, 90), 36f, align: HorizontalAlign.Left);

        // A sprite cut from a procedural sheet, and a raw texture, to show both paths.
        var sheet = new Texture(64, 32, "Demo Sheet");
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 64; x++)
            {
                // The remainder folds both 32-pixel halves onto the same local x, and the added
                // 0.5 measures from pixel centres. At y = 16, x = 4 gives a distance of about
                // 11.5, which is rim; x = 36 gives the same in the second colour.
                var d = Vector2.Distance(new Vector2(x % 32 + 0.5f, y + 0.5f), new Vector2(16, 16));
                var coin = x < 32 ? Color.FromHex("#FFD23F") : Color.FromHex("#7AE0FF");
                sheet.SetPixel(x, y, d < 13 ? (d > 10 ? coin * 0.75f : coin) : Color.Clear);
            }
        sheet.MarkChanged();
        var icon = UIFactory.Image(p, "Coin", new Vector2(0, 0), new Vector2(520, 285), new Vector2(50, 50), Color.White);
        // Cuts out only the left tile, so the icon shows the first colour's disc.
        icon.Sprite = new Sprite(sheet, new Rect(0, 0, 32, 32), "Coin");
        var gradient = new Texture(2, 2, "Demo Gradient");
        gradient.SetPixel(0, 0, Color.FromHex("#FF5D8F")); gradient.SetPixel(1, 0, Color.FromHex("#FFC233"));
        gradient.SetPixel(0, 1, Color.FromHex("#5B8CFF")); gradient.SetPixel(1, 1, Color.FromHex("#5BE37D"));
        gradient.MarkChanged();
        var raw = UIFactory.Element(p, "Swatch", new Vector2(0, 0), new Vector2(400, 124), new Vector2(40, 36)).SceneObject.AddComponent<RawImage>();
        raw.Texture = gradient;

        // Declared before the callbacks so that they capture the variable, not its present null.
        // The instance needs the finished button and slider, so it can only be assigned at the
        // end; a callback running before that would throw.
        CanvasDemo? demo = null;
        var button = UIFactory.Button(p, "Demo Button", "Honk!", new Vector2(0, 0), new Vector2(40, 260), new Vector2(260, 100),
            Color.FromHex("#FF6B3D"));
        button.ClickActions.Add(() =>
        {
            demo!.Clicks++;
            demo.ClicksLabel.Text = "Clicks: " + demo.Clicks;
            Toast.Show("Honk! (" + demo.Clicks + ")");
        });

        UIFactory.Label(p, "Slider Caption", "Fill", new Vector2(0, 0), new Vector2(40, 385), new Vector2(120, 44), 34f, align: HorizontalAlign.Left);
        var slider = UIFactory.Slider(p, "Demo Slider", new Vector2(0, 0), new Vector2(160, 385), new Vector2(420, 44), 0f, 1f, 0.7f);
        slider.ValueChangedActions.Add(v =>
        {
            // The value is passed on unscaled, which relies on the slider's 0 to 1 range.
            demo!.Bar.FillAmount = v;
            demo.Ring.FillAmount = v;
        });

        demo = new CanvasDemo(canvas, title, clicks, bar, ring, button, slider);
        return demo;
    }
}
