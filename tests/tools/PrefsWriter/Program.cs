using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

// Usage: PrefsWriter <prefs.json path>. Rewrites the store forever; each pass stores
// "Level" = n and "Check" = n, so a reader can tell a consistent file from a torn one.
var log = new PlatformLog();
var store = new FilePrefsStore(args[0], log);
int first = store.GetInt("Level") + 1;
for (int n = first; ; n++)
{
    store.SetInt("Level", n);
    store.SetInt("Check", n);
    if (n == first + 5)
    {
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
    }
}
