/*
 * Checks how the full-screen overlay holds the game: input goes to the ad, game time and sound
 * stand still, and closing it lets all of them go on. Each test starts an AdsFixture, opens an ad
 * through the loader and steps frames by hand. Scene objects added by the build callback, a
 * stretched button, a music source and an EscapeCounter, act as probes for anything that leaks
 * past the ad. Interstitials last 1 second and videos 2, and the countdown checks rest on those
 * lengths.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

public sealed class AdsOverlayTests
{
    [Fact]
    public void A_full_screen_ad_takes_the_pointer_and_keys_and_stops_the_game_until_it_is_closed()
    {
        var clicks = 0;
        var escapes = 0;
        // Filled in by the build callback, which runs while the fixture loads its scene, so it is
        // set by the time Start returns.
        AudioSource music = null!;
        using var ads = AdsFixture.Start(1, build: _ =>
        {
            var canvas = UIFactory.Canvas("Game");
            // A game button right where the ad's close button will be, and one everywhere else.
            UIFactory.Button(canvas.Transform, "Everywhere", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White, () => clicks++).Rect().Stretch();
            var o = new SceneObject("Music");
            music = o.AddComponent<AudioSource>();
            music.Clip = AudioClip.Generate("hum", 30f, _ => 0.1f);
            music.Loop = true;
            o.AddComponent<EscapeCounter>().Pressed = () => escapes++;
        });
        music.Play();
        // A tap with no ad up proves that the button works; without it, a count that stays put
        // later would prove nothing.
        ads.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);

        ads.Loader.ShowPrimary_Onnly();
        Assert.True(Platform.Suspended);
        // Both clocks are sampled with the ad already open, so any later movement must have
        // happened under it.
        var elapsed = Time.Elapsed;
        var heard = music.Time;

        // The interstitial cannot be closed during its countdown, and the taps go nowhere else.
        Assert.False(ads.Overlay.CloseButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, ads.Overlay.SecondsLeft);
        ads.Tap(new Vector2(100, 100));
        // Aims at the place of the still hidden cross: the tap must neither close the ad nor reach
        // the game button stretched beneath it.
        ads.Tap(ads.Overlay.CloseButton.SceneObject.GetComponent<UIRect>()!);
        Input.SetKey(Key.Escape, true);
        ads.Run.Step();
        Input.BeginFrame();
        Input.SetKey(Key.Escape, false);
        Assert.True(ads.Overlay.IsShowingFullScreen);
        Assert.Equal(1, clicks);
        Assert.Equal(0, escapes);
        // Exact equality is meant: several frames have been stepped since the samples, and none
        // may add to game time or move the music.
        Assert.Equal(elapsed, Time.Elapsed);
        Assert.Equal(heard, music.Time);

        ads.WatchToEnd();
        Assert.False(Platform.Suspended);
        // The tap that closed the ad landed on the cross, above the game button, and must not
        // count as a click there.
        Assert.Equal(1, clicks);
        ads.Run.Step(5);
        Assert.True(Time.Elapsed > elapsed);
        Assert.True(music.Time > heard);
        Assert.Contains("HandleInterstitialOpened event received", ads.Lines);
        Assert.Contains("HandleInterstitialClosed event received", ads.Lines);

        ads.Tap(new Vector2(100, 100));
        Assert.Equal(2, clicks);
    }

    // Back closes the ad as its cross would, once the cross shows, and the game under it never sees that press.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Back_closes_a_full_screen_ad_once_it_may_be_closed_and_the_press_stops_there(bool video, bool pad)
    {
        var escapes = 0;
        using var ads = AdsFixture.Start(1, fills: "P", build: _ => new SceneObject("Keys").AddComponent<EscapeCounter>().Pressed = () => escapes++);
        if (video) ads.Loader.FreeCash();
        else ads.Loader.ShowPrimary_Onnly();
        // Presses for one frame and releases in the next, so each call is a separate press. Both
        // inputs are released whichever was used, since releasing one that is not down does no
        // harm to the case.
        void Back()
        {
            Input.BeginFrame();
            if (pad) Input.SetButton(PadButton.East, true);
            else Input.SetKey(Key.Escape, true);
            ads.Run.Step();
            Input.BeginFrame();
            Input.SetButton(PadButton.East, false);
            Input.SetKey(Key.Escape, false);
            ads.Run.Step();
        }
        Back();
        // An interstitial's countdown holds it; a video may go at any time (and then pays nothing).
        Assert.Equal(!video, ads.Overlay.IsShowingFullScreen);
        if (!video)
        {
            Assert.True(ads.Run.StepUntil(() => ads.Overlay.WatchedToEnd, maxFrames: 2000));
            Back();
            Assert.False(ads.Overlay.IsShowingFullScreen);
        }
        Assert.False(Platform.Suspended);
        Assert.Equal(0, escapes);
        // Zero in both cases: an interstitial earns no coins, and the video was closed before its
        // end.
        Assert.Equal(0, ads.Coins);
    }

    [Fact]
    public void A_rewarded_video_counts_its_seconds_down_and_says_when_the_reward_is_earned()
    {
        using var ads = AdsFixture.Start(0, fills: "P");
        ads.Loader.FreeCash();
        Assert.Equal(AdKind.Rewarded, ads.Overlay.ShowingKind);
        Assert.Equal(2, ads.Overlay.SecondsLeft);
        Assert.StartsWith("Reward in 2 s", ads.Overlay.StatusText);
        // A video may be closed at any time; it then pays nothing.
        Assert.True(ads.Overlay.CloseButton.SceneObject.ActiveInHierarchy);

        // After 1.1 of 2 seconds, 0.9 remain and the counter reads 1, so part seconds are rounded
        // up. One more second makes 2.1, just past the end.
        ads.Run.StepSeconds(1.1f);
        Assert.Equal(1, ads.Overlay.SecondsLeft);
        Assert.StartsWith("Reward in 1 s", ads.Overlay.StatusText);
        ads.Run.StepSeconds(1f);
        Assert.True(ads.Overlay.WatchedToEnd);
        Assert.StartsWith("Reward earned!", ads.Overlay.StatusText);
        Assert.Equal(0, ads.Coins); // paid when closed, as the network reports it then

        ads.CloseAd();
        Assert.Equal(100, ads.Coins);
    }

    [Fact]
    public void An_ad_showing_during_a_scene_load_survives_it_and_the_new_scene_waits_under_it()
    {
        using var ads = AdsFixture.Start(1);
        ads.Run.Register("Next", _ => new SceneObject("NextMarker"));
        ads.Loader.ShowPrimary_Onnly();
        Scenes.Load("Next");
        ads.Run.Step(3);

        // The new scene's object exists while the ad is still up, so suspending the game does not
        // hold back the scene load.
        Assert.NotNull(World.FindNamed("NextMarker"));
        Assert.True(ads.Overlay.IsShowingFullScreen);
        Assert.True(Platform.Suspended);
        ads.WatchToEnd();
        Assert.False(Platform.Suspended);
    }

    private sealed class EscapeCounter : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns, so it can be null for a moment; a press then is
        /// ignored.
        /// </summary>
        public Action? Pressed;

        protected override void EveryFrame()
        {
            if (Input.WasPressed(Key.Escape)) Pressed?.Invoke();
        }
    }
}

/// <summary>
/// Shortens the way from a button to its rectangle for layout calls such as Stretch. A button
/// without a UIRect would yield null and fail at the caller.
/// </summary>
internal static class ButtonTestExtensions
{
    public static UIRect Rect(this Button b) => b.SceneObject.GetComponent<UIRect>()!;
}
