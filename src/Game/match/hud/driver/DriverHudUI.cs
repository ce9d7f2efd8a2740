/*
 * Builds the driver's gauges and radar as a tree of UI elements on one canvas, then adds a
 * DriverHud to that canvas and hands it the elements that change. Nothing here reads the car: the
 * values laid out are starting ones, which DriverHud's refresh overwrites after every frame.
 * Anchors run from the top left, so (1, 1) is the bottom right and a negative offset moves inward
 * from there.
 */
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>The driver's HUD as laid out on the 1920x1080 reference: gauges bottom right, radar bottom left.</summary>
public static class DriverHudUI
{
    /// <summary>The HUD of the driver in <paramref name="slot"/> on a canvas of its own, under the match's buttons.</summary>
    public static DriverHud Build(int slot = 0)
    {
        var canvas = InterfaceGrowth.Grow(UIFactory.Canvas("DriverHudCanvas", sortOrder: 9), InterfaceGrowth.Hud);
        var root = canvas.Transform;

        var gauges = Glassy(root, "DriverGauges", V(1, 1), V(-36, -30), V(520, 236));
        var g = gauges.Transform;
        var speed = Number(g, "Speed", "0", V(0, 0), V(18, 14), V(224, 120), 108, Cloud, HorizontalAlign.Right);
        Caption(g, "SpeedUnit", "KM/H", V(0, 0), V(18, 136), V(224, 40), Sun, 30f, HorizontalAlign.Right);

        Caption(g, "NitroCaption", "NITRO", V(0, 0), V(272, 20), V(226, 36), Sky, 28f);
        // The width of 226 matches DriverHud.NitroTrackWidth, from which the track is resized at
        // run time: a 2.05-second tank, half of LargestTank, gets 113 units. Change both together.
        var track = UIFactory.Image(g, "NitroTrack", V(0, 0), V(272, 58), V(226, 30), Ink.WithAlpha(0.8f), 15);
        track.BlocksPointer = false;
        var nitro = UIFactory.Image(track.Transform, "NitroFill", V(0, 0), V(0, 0), V(0, 0), Sky, 12);
        // Stretched to the track rather than given a size, so the fill follows when the track is
        // resized.
        nitro.Rect.Stretch(4f);
        nitro.FillMethod = FillMethod.Horizontal;
        nitro.BlocksPointer = false;

        Caption(g, "WeaponCaption", "ROCKETS", V(0, 0), V(272, 104), V(150, 36), Orange, 28f);
        var ammo = Number(g, "Ammo", "0", V(0, 0), V(398, 100), V(100, 40), 34, Cloud, HorizontalAlign.Right);
        var charge = UIFactory.Image(g, "WeaponTrack", V(0, 0), V(272, 142), V(226, 30), Ink.WithAlpha(0.8f), 15);
        charge.BlocksPointer = false;
        var weapon = UIFactory.Image(charge.Transform, "WeaponFill", V(0, 0), V(0, 0), V(0, 0), Orange, 12);
        weapon.Rect.Stretch(4f);
        weapon.FillMethod = FillMethod.Horizontal;
        weapon.BlocksPointer = false;
        var state = Caption(g, "WeaponState", DriverHud.ReadyText, V(0, 0), V(272, 180), V(226, 40), Mint, 30f);

        var radarPanel = UIFactory.Image(root, "Radar", V(0, 1), V(36, -30), V(300, 300), Glass, 150);
        radarPanel.BlocksPointer = false;
        Rim(radarPanel);
        // At 286 in a panel of 300, the picture leaves 7 units of the panel visible on each side.
        var picture = UIFactory.Element(radarPanel.Transform, "RadarPicture", V(0.5f, 0.5f), V(0, 0), V(286, 286)).SceneObject.AddComponent<RawImage>();
        picture.BlocksPointer = false;

        var hud = canvas.SceneObject.AddComponent<DriverHud>();
        hud.Slot = slot;
        hud.Gauges = gauges.SceneObject;
        hud.SpeedText = speed;
        hud.NitroTrack = track.Rect;
        hud.NitroFill = nitro;
        hud.WeaponFill = weapon;
        hud.WeaponState = state;
        hud.AmmoText = ammo;
        hud.RadarPanel = radarPanel.Rect;
        hud.RadarImage = picture;
        // Set here too because DriverHud.WhenCreated assigns the texture only if RadarImage is
        // already there, and it is filled in only after AddComponent.
        picture.Texture = hud.Radar.Texture;
        return hud;
    }
}
