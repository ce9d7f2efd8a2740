using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// The customisation panel's frames make no garbage once its textures exist: the ownership
/// refresh of every item, the badges, the selector labels, the texture going on and the sound.
/// Measured on the main thread over whole frames, so anything else a garage frame does counts too.
/// </summary>
public sealed class GarageAllocationTests
{
    [Theory]
    [InlineData(1, "Paint", 13)]
    [InlineData(2, "Pattern", 30)]
    [InlineData(3, "Decal", 30)]
    [InlineData(4, "FrontBumper", 4)]
    public void Stepping_through_a_whole_row_of_owned_items_allocates_nothing_per_frame(int tab, string row, int count)
    {
        using var g = Garage.Start(() =>
        {
            Prefs.SetInt(PrefKeys.FirstRun, 0);
            Prefs.SetInt(PrefKeys.Currency, 100000);
        }).ToGarage();
        World.FindFirst<TuningTabs>()!.Open(tab);
        g.Run.Step(5);
        var buttons = Enumerable.Range(0, count).Select(i => World.FindNamed(row + i)!.GetComponent<Button>()!).ToArray();

        // Buy what is for sale (new keys, new strings), then warm up with the very steps that are
        // measured, and let every one-shot finish so the sound source has its voices to reuse.
        foreach (var b in buttons)
        {
            b.Click();
            g.Run.Step();
        }
        StepThrough(g, buttons);
        g.Run.StepSeconds(3f);
        StepThrough(g, buttons);
        g.Run.StepSeconds(3f);

        var before = ThreadAllocation.Now;
        var frames = StepThrough(g, buttons);
        var bytes = ThreadAllocation.Now - before;
        Assert.True(bytes == 0, $"{bytes} bytes over {frames} frames ({bytes / frames} a frame)");
    }

    /// <summary>Two passes over the row, one press a frame (each press also clicks and plays its sound).</summary>
    private static int StepThrough(Garage g, Button[] buttons)
    {
        var frames = 0;
        for (var pass = 0; pass < 2; pass++)
            foreach (var b in buttons)
            {
                b.Click();
                g.Run.Step();
                frames++;
            }
        return frames;
    }
}
