// Writes the preferences of a data directory as fast as it can until it is killed.
// Each write stores a counter and a large text made from that counter, so a reader can tell
// whether a file it finds is one whole write or a mix of two.
using DoughDash.Engine.Prefs;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsKillHarness <data-dir>");
    return 2;
}

using var store = new JsonPreferenceStore(args[0]);
var counter = store.GetInt("Counter", 0);
Console.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    counter++;
    store.SetInt("Counter", counter);
    store.SetString("Payload", Payload.For(counter));
    store.SetFloat("Half", counter * 0.5f);
    store.FlushIfDirty();
}

/// <summary>The text stored with a counter; the test builds the same to compare.</summary>
public static class Payload
{
    public static string For(int counter) => new string((char)('a' + counter % 26), 256 * 1024) + counter;
}
