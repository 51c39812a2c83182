using Kestrin.Engine;

// Saves the preferences file over and over with changing content until killed.
// Used by the test that kills a process in the middle of a save.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsWriter FILE");
    return 64;
}
Log.toConsole = false;
PlayerPrefs.path = args[0];
var padding = new string('x', 20_000);
for (int i = 0; ; i++)
{
    PlayerPrefs.SetInt("COUNTER1", i);
    PlayerPrefs.SetString("PADDING1", padding + i);
    PlayerPrefs.SetFloat("RATIO1", i * 0.5f);
    PlayerPrefs.Save();
    if (i == 0) Console.Out.WriteLine("saving");
}
