// Opens the preference store in the given folder and saves in a tight loop until it is killed.
// The crash test kills it at random moments and checks that prefs.json always parses.
// Each save stores a counter that only grows and a text whose length follows from it, so a file
// mixed from two saves is detectable.
using CountAlong.Engine;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashChild DATA_DIR");
    return 2;
}

var store = PrefStore.Open(args[0]);
int counter = store.GetInt("counter");
bool announced = false;
while (true)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetString("text", TextFor(counter));
    for (int i = 0; i < 20; i++) store.SetInt("key" + i, counter + i);
    store.Save();
    if (!announced)
    {
        // The parent waits for this line so that its kill lands inside the save loop, not in start-up.
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        announced = true;
    }
}

static string TextFor(int counter) => new('a', 1 + counter % 4000);
