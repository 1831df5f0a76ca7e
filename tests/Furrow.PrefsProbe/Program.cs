using System.Globalization;
using Furrow.Engine.Storage;

namespace Furrow.PrefsProbe;

/// <summary>
/// Usage: Furrow.PrefsProbe &lt;data folder&gt; &lt;count&gt;. Opens the stored settings there, writes
/// int "i{n}" = n, float "f{n}" = n + 0.5 and string "s{n}" = "value {n}" for n in [0, count),
/// prints "written" and then sleeps until it is killed. It never calls Save or Dispose, so
/// whatever the parent finds afterwards was made durable by the writes alone.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var count))
        {
            Console.Error.WriteLine("usage: Furrow.PrefsProbe <data folder> <count>");
            return 2;
        }
        var store = SqlitePrefsStore.Open(args[0], Console.Error.WriteLine);
        if (store is not SqlitePrefsStore)
        {
            Console.Error.WriteLine("the settings database could not be opened");
            return 1;
        }
        for (var n = 0; n < count; n++)
        {
            store.SetInt($"i{n}", n);
            store.SetFloat($"f{n}", n + 0.5f);
            store.SetString($"s{n}", $"value {n}");
        }
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        return 0;
    }
}
