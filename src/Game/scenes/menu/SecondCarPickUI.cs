using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The showroom's "PLAYER 2" turn on the garage screen: a banner over the car, arrows where the
/// showroom's own stand, a PICK button where DRIVE stands (the only button the keys reach while
/// the turn lasts) and a back button in the header's place; and the "PLAYER 1" banner of the
/// first player's turn.
/// </summary>
public static class SecondCarPickUI
{
    // Where the garage screen puts the car's caption and buttons.
    private const float CaptionX = -330f;

    public static SecondCarPick Build(MenuContext ctx)
    {
        var h = ctx.Handler;
        var t = ctx.GarageScreen;
        var pick = t.SceneObject.AddComponent<SecondCarPick>();
        pick.Handler = h;
        foreach (var name in new[] { "PreviousCar", "NextCar", "Back" })
            if (t.Find(name)?.SceneObject is { } covered) pick.Covered.Add(covered);

        pick.FirstBanner = Banner(t, "FirstPlayerBanner", SecondCarPick.FirstTitleText, Sky).SceneObject;
        pick.FirstBanner.SetActive(false);

        var panel = UIFactory.Element(t, "SecondCarPick", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        pick.Panel = panel.SceneObject;
        var p = panel.Transform;
        Banner(p, "SecondPlayerBanner", SecondCarPick.TitleText, Sun);
        var hint = Text(p, "SecondPickHint", "", V(0.5f, 1), V(CaptionX, -12), V(1100, 40), 28, Cloud, HorizontalAlign.Center);
        hint.Wrap = false;
        hint.Outline = true;
        hint.OutlineColor = Ink.WithAlpha(0.7f);
        BoundPrompt.On(hint, Hint);
        Icon(p, "SecondBack", IconArt.ArrowLeft, V(0, 0), V(44, 40), 110, Slate, pick.Cancel);
        Icon(p, "SecondPrevious", IconArt.ArrowLeft, V(0.5f, 1), V(CaptionX - 430, -236), 120, Slate, () => pick.Step(-1));
        Icon(p, "SecondNext", IconArt.ArrowRight, V(0.5f, 1), V(CaptionX + 430, -236), 120, Slate, () => pick.Step(+1));

        // Only the pick button takes the focus while the turn lasts: left and right step the cars.
        var scope = UIFactory.Element(p, "SecondPickScope", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        var focus = scope.SceneObject.AddComponent<FocusScope>();
        focus.Priority = 5;
        focus.Back = pick.Cancel;
        var button = Big(scope.Transform, "SecondPickCar", "PICK", V(0.5f, 1), V(CaptionX, -60), V(460, 130), Sun, pick.Pick, 64);
        button.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Color = Ink;
        focus.FirstFocus = button;
        panel.SceneObject.SetActive(false);
        return pick;
    }

    /// <summary>The turn's keys as bound: the first player's and the second half's on the keyboard, or the pad's.</summary>
    public static string Hint(bool pad, PadFamily family)
    {
        string Of(InputAction a) => BindingNames.For(a, pad, 1, family);
        if (pad) return Of(InputAction.PreviousItem) + " " + Of(InputAction.NextItem) + " CHOOSE    " + Of(InputAction.Confirm) + " PICKS    " + Of(InputAction.Back) + " BACK";
        string Half(InputAction a) => BindingNames.Of(KeyboardHalves.KeyOf(a));
        return Half(InputAction.SteerLeft) + " " + Half(InputAction.SteerRight) + " OR " + Of(InputAction.PreviousItem) + " " + Of(InputAction.NextItem) + " CHOOSE    "
            + Of(InputAction.Confirm) + " OR " + Half(InputAction.Fire) + " PICKS    " + Of(InputAction.Back) + " OR " + Half(InputAction.Pause) + " BACK";
    }

    private static UIRect Banner(Transform parent, string name, string text, Color color)
    {
        // Under the screen's title, left of the car's performance card.
        var pill = UIFactory.Image(parent, name, V(0, 0), V(44, 168), V(460, 104), color, 52);
        pill.BorderWidth = 5;
        pill.BorderColor = Cloud.WithAlpha(0.9f);
        pill.BlocksPointer = false;
        var label = Title(pill.Transform, "Text", text, V(0.5f, 0.5f), V(0, 0), V(440, 96), 70);
        label.Align = HorizontalAlign.Center;
        return pill.Rect;
    }
}
