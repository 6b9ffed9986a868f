using Stonefox.Engine.Store;
using Stonefox.StoreCrashChild;

// Saves generation after generation until killed. Reopening every few saves lets kills also land in a load,
// an integrity check or the checkpoint at close, not only in a write.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Stonefox.StoreCrashChild DB_PATH");
    return 2;
}

var announced = false;
while (true)
{
    using var store = SqlitePreferences.Open(args[0], Console.Error.WriteLine);
    var (gen, mismatch) = Generation.Read(store);
    if (mismatch != null)
    {
        Console.Error.WriteLine($"found a mixed store: {mismatch}");
        return 1;
    }
    for (int i = 0; i < 25; i++)
    {
        Generation.Write(store, ++gen);
        store.Save();
        if (!announced)
        {
            // The parent kills only after this, so every round commits at least one generation.
            Console.WriteLine("saving");
            announced = true;
        }
    }
}
