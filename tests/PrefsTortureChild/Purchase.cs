using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Game;
using Wreckfield.Services;

namespace Wreckfield.PrefsTortureChild;

/// <summary>
/// One purchase (or reward) of the real garage on the data folder, stopped at a chosen write so
/// the parent can kill the process exactly there.
///
/// The store asks its at-once rules about every key it is about to put into the journal, so a
/// rule of ours, asked before the game's own, sits right before each of those writes: at the
/// <c>stop</c>-th time it is asked during the purchase, the child prints "stop at KEY" and waits
/// to be killed. A stop past the purchase's last question prints "stop after" as soon as the
/// purchase returns (before its frame ends); one further still lets a frame hand the store to the
/// writer, prints "writing" and waits, so the kill lands wherever the full write is by then.
///
/// Before the purchase the child prints "watch KEY VALUE": the key the purchase moves together
/// with the coins, and what it holds before.
/// </summary>
internal static class Purchase
{
    public static void Run(string folder, string kind, int stop)
    {
        using var run = HeadlessRun.Start(folder, rethrow: false);
        bool armed = false;
        int asked = 0;
        Prefs.WriteAtOnce(key =>
        {
            if (armed && ++asked == stop) Stop("stop at " + key);
            return false;
        });
        GameSetup.RegisterAll();
        run.Load(MainMenuScene.Name);
        run.StepSeconds(0.15f);
        var menu = VX_MainMenuHandler.Instance!;
        menu.PrivacyScreen(false);
        menu.OpenCarSelection();
        run.Step();

        var (key, buy) = Prepare(run, menu, kind);
        // Everything before the purchase is on the disk, so the parent sees only the purchase move.
        run.Step(2);
        if (!Prefs.Store.Flush()) throw new InvalidOperationException("the store could not be saved before the purchase");
        Console.Out.WriteLine($"watch {key} {Prefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture)}");
        Console.Out.Flush();

        armed = true;
        buy();
        armed = false;
        if (stop == asked + 1) Stop("stop after");
        run.Step();
        Stop("writing");
    }

    private static (string Key, Action Buy) Prepare(HeadlessRun run, VX_MainMenuHandler menu, string kind)
    {
        switch (kind)
        {
            case "car":
                // The first car of the roster that is for sale.
                do menu.PositiveCarIndex();
                while (menu.IsOwned(menu.carIndex) && menu.carIndex != 0);
                run.Step();
                return (PrefKeys.Owned(menu.CurrentCarName), menu.BuyCar);
            case "upgrade":
                return (PrefKeys.Level("Engine", menu.carIndex), World.FindFirst<UpgradeSystem>(includeInactive: true)!.EngineUpgrade);
            case "paint":
                return Texture<VX_ModificationColorSpecial, VX_ModificationColorSpecial.pickedColor>(run, 1, PrefKeys.OwnedTexture);
            case "pattern":
                return Texture<VX_ModificationPattern, VX_ModificationPattern.pickedColor>(run, 2, PrefKeys.OwnedPattern);
            case "decal":
                return Texture<VX_ModificationdECAL, VX_ModificationdECAL.pickedColor>(run, 3, PrefKeys.OwnedDecal);
            case "front-bumper":
                return Bumper<VX_ModificationFrontBumper>(run, PrefKeys.OwnedFrontBumper);
            case "back-bumper":
                return Bumper<VX_ModificationBackBumper>(run, PrefKeys.OwnedBackBumper);
            case "free-cash":
                Prefs.SetInt(PrefKeys.FreeCash, 1);
                return (PrefKeys.FreeCash, () => OnRewardedComplete.instance!.GiveReward());
            case "daily":
                var daily = World.FindFirst<DailyRewardsScreen>(includeInactive: true)!;
                daily.Open();
                return (DailyRewardCalendar.DayKey, daily.Claim);
            default:
                throw new ArgumentException($"unknown purchase \"{kind}\"");
        }
    }

    private static (string, Action) Texture<T, TChoice>(HeadlessRun run, int tab, Func<string, string, string> keyOf)
        where T : TextureModItem<TChoice> where TChoice : struct, Enum
    {
        World.FindFirst<TuningTabs>()!.Open(tab);
        run.Step(2);
        var item = World.FindAll<T>(includeInactive: true).First(i => i.colorPrice > 0 && !i.unlocked);
        string key = keyOf(ModItem.CarName, ModItem.ChoiceName(Convert.ToInt32(item._pickedColor, CultureInfo.InvariantCulture)));
        return (key, item.BuyColor);
    }

    private static (string, Action) Bumper<T>(HeadlessRun run, Func<string, int, string> keyOf) where T : BumperModItem
    {
        World.FindFirst<TuningTabs>()!.Open(4);
        run.Step(2);
        var item = World.FindAll<T>(includeInactive: true).First(i => i.BumperPrice > 0 && !i.unlocked);
        return (keyOf(ModItem.CarName, item.BumperIndex), item.BuyWheel);
    }

    private static void Stop(string where)
    {
        Console.Out.WriteLine(where);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
