using Engine.Runtime;
using Engine.Services;

// Writes ever-growing values to the settings file given as the first argument until it is killed.
Log.SetConsole(false);
SettingsStore.Open(args[0]);
for (var i = 1; ; i++)
{
    SettingsStore.SetInt("Counter", i);
    SettingsStore.SetString("Text", new string('x', i % 4096));
    if (i == 50)
    {
        Console.WriteLine("written");
        Console.Out.Flush();
    }
}
