using Wreckfield.Engine;

// Usage: Wreckfield.PrefsTortureChild <data folder>
// Continues the counter found in the store, rewrites every key on each pass and flushes,
// forever. Prints "ready" once the first flush has reached the disk, so the parent knows the
// kill will land in the middle of the write loop rather than during start-up.
//
// Usage: Wreckfield.PrefsTortureChild <data folder> purchase <kind> <stop>
// Makes one purchase or reward of the garage and stops at a chosen write of it (see Purchase).

Log.ConsoleEnabled = false;
if (args.Length == 4 && args[1] == "purchase")
{
    Wreckfield.PrefsTortureChild.Purchase.Run(args[0], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
var store = new PreferenceStore(args[0]);
int counter = store.GetInt("Counter");
bool announced = false;
while (true)
{
    counter++;
    store.SetInt("Counter", counter);
    store.SetFloat("Half", counter * 0.5f);
    store.SetString("Blob", Blob(counter));
    for (int k = 0; k < 64; k++) store.SetInt("Key" + k, counter + k);
    store.Flush();
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}

// Large enough that a write takes a while and a kill can land inside it; tied to the counter
// so the parent can tell a file mixed from two passes. The test has its own copy.
static string Blob(int counter) => string.Concat(Enumerable.Repeat(counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";", 20000));
