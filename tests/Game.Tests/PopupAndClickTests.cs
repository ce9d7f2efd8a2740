/*
 * Tests the shared popup and the click sound with simulated pointer taps. Scene builds a small UI
 * scene at a fixed 1920 x 1080 and steps past the sound manager's set-up, and Tap presses the
 * middle of an element's rectangle. The sound tests then swap in a long clip through ClickCounter
 * and count the one-shots on the manager's source, so the scene must have added a sound manager
 * before ClickCounter is called.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class PopupAndClickTests
{
    private static HeadlessRun Scene(Action build)
    {
        var run = HeadlessRun.Start();
        Screen.Width = 1920;
        Screen.Height = 1080;
        GameSetup.RegisterAll();
        run.Register("UI", _ => build()).Load("UI");
        // ClickCounter reads SoundManager.instance and its audio source, so tests that count
        // clicks depend on this wait.
        run.StepSeconds(0.15f); // past the sound manager's set-up
        return run;
    }

    /// <summary>The scene's click source, with a click long enough to be counted after any number of frames.</summary>
    private static AudioSource ClickCounter()
    {
        var m = SoundManager.instance!;
        m.ClickSound = new AudioClip("ClickSound", new float[AudioClip.DefaultSampleRate * 30]);
        return m.SoundAudiosource!;
    }

    private static void Tap(HeadlessRun run, UIRect rect)
    {
        var at = rect.ScreenRect.Center;
        // The pointer first rests on the spot unpressed, then goes down, then up, each in its own
        // input frame, and an idle frame follows so that the next tap starts clean.
        Input.BeginFrame(); Input.SetPointer(at, false); run.Step();
        Input.BeginFrame(); Input.SetPointer(at, true); run.Step();
        Input.BeginFrame(); Input.SetPointer(at, false); run.Step();
        Input.BeginFrame(); run.Step();
    }

    [Fact]
    public void ThePopupShowsItsTextsAndAShopButtonOnlyWhenAskedAndTheFirstOneStaysRegistered()
    {
        Popup? first = null, second = null;
        var shopOpened = 0;
        using var run = Scene(() =>
        {
            first = PopupView.Build(() => shopOpened++);
            second = PopupView.Build();
        });
        // Both popups are built in the same scene, and building the second must not take over the
        // static instance.
        Assert.Same(first, Popup.instance);
        var p = first!;
        Assert.False(p.PopupObject!.ActiveSelf);

        p.ShowPopup("Insufficient coins", "Play a match to earn more.", true);
        Assert.True(p.PopupObject.ActiveInHierarchy);
        Assert.True(p.ShopButton!.ActiveInHierarchy);
        Assert.Equal("Insufficient coins", p.Title!.Text);
        Assert.Equal("Play a match to earn more.", p.Description!.Text);

        p.ShowPopup("Locked", "Not yet.", false);
        Assert.False(p.ShopButton.ActiveSelf);
        Assert.Equal(0f, p.CloseButton!.AnchoredPosition.X); // alone, the OK button sits in the middle
        Tap(run, p.CloseButton);
        Assert.False(p.PopupObject.ActiveSelf);

        p.ShowPopup("Insufficient coins", "Go to the shop.", true);
        // One tap on the shop button has to do three things: run the callback once, close the
        // popup and put the button away, so that a later popup without a shop starts without it.
        Tap(run, p.ShopButton.GetComponent<UIRect>()!);
        Assert.Equal(1, shopOpened);
        Assert.False(p.PopupObject.ActiveSelf);
        Assert.False(p.ShopButton.ActiveSelf);
        Assert.NotSame(second, Popup.instance);
    }

    [Fact]
    public void FactoryButtonsClickThroughTheSoundManagerButHoldControlsAndDisabledButtonsStayQuiet()
    {
        Button? menu = null, pedal = null, locked = null;
        var pressed = 0;
        using var run = Scene(() =>
        {
            GameAudio.AddSoundManager(isMainMenu: true);
            var canvas = UIFactory.Canvas();
            menu = UIFactory.Button(canvas.Transform, "Play", "PLAY", new Vector2(0.5f), new Vector2(0, -300), new Vector2(300, 100), Color.White, () => pressed++);
            locked = UIFactory.Button(canvas.Transform, "Locked", "LOCKED", new Vector2(0.5f), new Vector2(0, 0), new Vector2(300, 100), Color.White, () => pressed++);
            locked.Interactable = false;
            // Unlike the other two, this button is given no press action, and below it is found
            // without a PlayClick while Play has one.
            pedal = UIFactory.Button(canvas.Transform, "Gas", "GAS", new Vector2(0.5f), new Vector2(0, 300), new Vector2(300, 100), Color.White);
        });
        var sound = ClickCounter();
        Assert.NotNull(menu!.GetComponent<PlayClick>());
        Assert.Null(pedal!.GetComponent<PlayClick>());

        Tap(run, menu.GetComponent<UIRect>()!);
        Assert.Equal(1, pressed);
        Assert.Equal(1, sound.OneShotCount);
        Assert.Equal("ClickSound", sound.OneShot(0).Clip.Name);

        menu.Click(); // a keyboard or gamepad press
        Assert.Equal(2, sound.OneShotCount);

        Tap(run, locked!.GetComponent<UIRect>()!);
        Tap(run, pedal.GetComponent<UIRect>()!);
        // Still 2 and 2: one tap and one Click on Play made them, and neither the disabled button,
        // which does have an action, nor the pedal added to them.
        Assert.Equal(2, pressed);
        Assert.Equal(2, sound.OneShotCount);
    }

    [Fact]
    public void AClickOnAPlainElementPlaysTooAndDisablingTheComponentSilencesIt()
    {
        Image? card = null;
        using var run = Scene(() =>
        {
            GameAudio.AddSoundManager(isMainMenu: true);
            var canvas = UIFactory.Canvas();
            card = UIFactory.Image(canvas.Transform, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200), Color.White);
            // A plain image has no button to report a press, so here the component has to notice
            // the pointer's click by itself.
            card.SceneObject.AddComponent<PlayClick>();
        });
        var sound = ClickCounter();
        Tap(run, card!.Rect);
        Assert.Equal(1, sound.OneShotCount);
        // The clip from the first tap still counts, so a silent second tap leaves the count at 1
        // and not 0.
        card.GetComponent<PlayClick>()!.Enabled = false;
        Tap(run, card.Rect);
        Assert.Equal(1, sound.OneShotCount);
    }
}
