using Deepwatch.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

// Saves progress as fast as it can until it is killed, for the crash test. Each generation writes
// the keys "A", "B", "C" in that order (one save each), then says "saved <generation>" once all
// three are on disk; every few generations it rolls the backups, as a scene load would.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Deepwatch.ProgressWriter <folder>");
    return 1;
}
var store = new FileSettingsStore(NullLogger.Instance, args[0]);
var output = Console.Out;
// "C" is the last generation written whole; one killed part-way is written again from "A".
output.WriteLine("ready " + store.GetInt("C"));
output.Flush();
for (int generation = store.GetInt("C") + 1; ; generation++)
{
    store.SetInt("A", generation);
    store.SetInt("B", generation);
    store.SetInt("C", generation);
    output.WriteLine("saved " + generation);
    output.Flush();
    if (generation % 4 == 0)
    {
        store.RotateBackups();
    }
}
