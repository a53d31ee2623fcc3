using System.Globalization;
using Tessel.Engine.Storage;

// Child process for the crash soak test: commits an ever-growing counter and announces each
// value only after its commit returned, so the parent knows what must have survived a SIGKILL.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tessel.SoakWriter DATA_DIR");
    return 2;
}

using var store = new SqlitePreferenceStore(args[0], m => Console.Error.WriteLine(m));
var stdout = Console.Out;
for (var i = store.GetInt("counter") + 1; ; i++)
{
    var text = i.ToString(CultureInfo.InvariantCulture);
    // Two keys in one commit: after a crash they must agree, or the commit was not atomic.
    store.SetInt("counter", i);
    store.SetString("counter_text", text);
    store.Commit();
    if (store.HasPendingChanges)
        return 1;
    stdout.WriteLine(text);
    stdout.Flush();
}
