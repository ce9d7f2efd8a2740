using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// An interface scale above 100 %: the canvases that need less than the whole reference (the
/// match's HUD, the message card) grow as far as the window allows, the full screens keep to
/// the window, 100 % and below is the picture it always was, and the DISPLAY page says what the
/// chosen scale does in this window.
/// </summary>
public sealed class InterfaceGrowthTests
{
    private static Canvas CanvasNamed(string name) =>
        World.FindNamed(name)?.GetComponent<Canvas>() ?? throw new InvalidOperationException($"No canvas named \"{name}\".");

    [Fact]
    public void Above_100_percent_the_hud_and_the_message_card_grow_as_far_as_they_fit_while_the_full_screens_keep_to_the_window()
    {
        using var g = Garage.Start(store: () => Prefs.SetInt(PrefKeys.FirstRun, 0));
        DriverHudUI.Build();
        var full = CanvasNamed("MenuCanvas");
        var card = CanvasNamed("PopupCanvas");
        var hud = CanvasNamed("DriverHudCanvas");
        (int W, int H)[] windows = [(1024, 600), (1280, 800), (1920, 1080), (3440, 1440), (3840, 1080), (3840, 2160)];
        foreach (var (w, h) in windows)
        {
            var fit = MathF.Min(w / 1920f, h / 1080f);
            foreach (var scale in new[] { 0.8f, 1f })
            {
                Canvas.InterfaceScale = scale;
                // Today's picture: every canvas at the window's fit times the scale.
                foreach (var c in new[] { full, card, hud })
                    Assert.Equal(fit * scale, Canvas.ScaleFor(w, h, c), 4);
            }
            Canvas.InterfaceScale = 1.5f;
            Assert.Equal(fit, Canvas.ScaleFor(w, h, full), 4);
            foreach (var c in new[] { card, hud })
            {
                var s = Canvas.ScaleFor(w, h, c);
                Assert.True(s > fit * 1.1f, $"{c.SceneObject.Name} at {w}x{h} shows at {s / fit:P0} of the window's fit");
                Assert.True(s <= fit * 1.5f + 1e-4f);
                // What it needs is still whole in the window.
                Assert.True(w / s >= c.SafeSize.X - 0.01f && h / s >= c.SafeSize.Y - 0.01f, $"{c.SceneObject.Name} at {w}x{h} is cut");
            }
        }
    }

    [Fact]
    public void On_a_phone_which_offers_no_scale_the_hud_keeps_to_the_window_with_its_pedals()
    {
        using var g = Garage.Start(store: () => Prefs.SetInt(PrefKeys.FirstRun, 0), setup: () => Platform.Kind = PlatformKind.Android);
        DriverHudUI.Build();
        Canvas.InterfaceScale = 1.5f;
        Assert.Equal(1f, Canvas.ScaleFor(1920, 1080, CanvasNamed("DriverHudCanvas")), 4);
        Assert.Equal(1f, Canvas.ScaleFor(1920, 1080, CanvasNamed("PopupCanvas")), 4);
    }

    [Fact]
    public void The_display_page_says_what_a_scale_above_100_percent_does_in_this_window_and_follows_a_resize()
    {
        using var g = Garage.Start(store: () => Prefs.SetInt(PrefKeys.FirstRun, 0));
        Screen.Width = 1920;
        Screen.Height = 1080;
        g.Menu.OpenOptions();
        g.Run.Step();
        g.Click("AllSettings");
        g.Run.Step();
        g.Click(DisplayPageUI.PageName + "Tab");
        g.Run.Step();
        var page = World.FindFirst<DisplayPage>()!;
        var before = page.note!.Text;
        Assert.DoesNotContain("HUD", before);

        for (var i = 0; i < 5; i++) page.Step(DisplayPage.Row.InterfaceScale, +1);
        Assert.Equal(150, Prefs.GetInt(DisplaySettings.InterfaceScaleKey, 0));
        Assert.Equal("In this window: match HUD 114 %, messages 135 %; full screens keep to the window at 100 %.", page.note.Text);

        // A wider window gives neither more: both are held by the height.
        Screen.Width = 3440;
        Screen.Height = 1440;
        g.Run.Step();
        Assert.Equal("In this window: match HUD 114 %, messages 135 %; full screens keep to the window at 100 %.", page.note.Text);
        Screen.Width = 1024;
        Screen.Height = 768;
        g.Run.Step();
        Assert.Contains("match HUD 114 %", page.note.Text);

        for (var i = 0; i < 5; i++) page.Step(DisplayPage.Row.InterfaceScale, -1);
        Assert.Equal(before, page.note.Text);
    }
}
