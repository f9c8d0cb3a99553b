using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

// Usage:
//   PrefsWriter PATH                  rewrites the store forever; each frame stores "Level" = n and
//                                     "Check" = n, so a reader can tell a consistent file from a torn one.
//   PrefsWriter PATH pair [STOP]      plays frames the way the level loader stores progress: frame n
//                                     sets "Level" = n + 1, then "Index" = n, then ends the frame. With
//                                     STOP = between-writes or after-commit it prints "paused" at that
//                                     point of its fourth frame and waits there to be killed.
//   PrefsWriter PATH touch            loads the store, sets "Level" = 7, ends the frame and prints
//                                     the store's state ("read-only" or "writable").
var log = new PlatformLog();
log.AddSink(new StdErrLogSink(LogLevel.Info));
var store = new FilePrefsStore(args[0], log);
string mode = args.Length > 1 ? args[1] : "check";
if (mode == "touch")
{
    store.SetInt("Level", 7);
    store.Commit();
    Console.Out.WriteLine(store.ReadOnly ? "read-only" : "writable");
    return;
}

string stop = args.Length > 2 ? args[2] : "";
int first = store.GetInt(mode == "pair" ? "Index" : "Level") + 1;
for (int n = first; ; n++)
{
    if (mode == "pair")
    {
        store.SetInt("Level", n + 1);
        Pause(stop == "between-writes" && n == first + 3);
        store.SetInt("Index", n);
    }
    else
    {
        store.SetInt("Level", n);
        store.SetInt("Check", n);
    }

    store.Commit();
    Pause(stop == "after-commit" && n == first + 3);
    if (n == first + 5)
    {
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
    }
}

static void Pause(bool now)
{
    if (now)
    {
        Console.Out.WriteLine("paused");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
