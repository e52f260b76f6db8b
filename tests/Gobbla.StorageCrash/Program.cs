using Gobbla.Platform;
using Gobbla.StorageCrash;

// Saves records and preferences in a loop until it is killed; the storage tests kill it at random moments
// and check that every file still holds a whole record. It goes on from the generation it finds on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Gobbla.StorageCrash DATA_FOLDER");
    return 2;
}
var store = new SaveStore(args[0]);
var preferences = new Preferences(args[0]);
int generation = preferences.GetInt(CrashRecord.GenerationKey);
bool announced = false;
while (true)
{
    generation++;
    foreach (var key in CrashRecord.Keys)
    {
        store.Save(key, CrashRecord.Make(key, generation));
        if (!announced)
        {
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            announced = true;
        }
    }
    preferences.SetString(CrashRecord.StateKey, CrashRecord.State(generation));
    preferences.SetInt(CrashRecord.GenerationKey, generation);
}
