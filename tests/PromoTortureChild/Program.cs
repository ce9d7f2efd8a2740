using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Game;

// Usage: Wreckfield.PromoTortureChild <data folder> <descriptor address>
// Starts the game's self-promotion handler on the folder again and again; the server hands out a
// higher version every time, so every start writes a new descriptor and all its images. Prints
// "ready" once the first start has finished, so the parent's kill lands in the write loop.

Log.ConsoleEnabled = false;
string folder = args[0], url = args[1];
bool announced = false;
while (true)
{
    using (var run = HeadlessRun.Start(folder, rethrow: false))
    {
        // The game of a player who accepted the privacy notice.
        Consent.Accept();
        run.Register("Torture", _ =>
        {
            var canvas = UIFactory.Canvas("C");
            PromoViews.SingleApp<SelfCrossPromotionHandler>(canvas.Transform, "Self", Vector2.Zero, Vector2.Zero, new Vector2(300, 400), url);
        });
        run.Load("Torture");
        for (int frame = 0; frame < 20_000; frame++)
        {
            run.Step(1, 0.01f);
            if (SelfCrossPromotionHandler.UpdatesChecked && run.Runtime.RunningRoutines == 0 && WebRequest.InFlight == 0) break;
            Thread.Sleep(1);
        }
    }
    PersistentData.Drain(TimeSpan.FromSeconds(10));
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}
