using System.Globalization;
using System.Text;
using Karsk.Platform;

namespace Karsk.StoreProbe;

/// <summary>
/// Child process for the settings-store crash tests: writes to a store until it is killed.
///   loop DIR  — continues the counter in A/B/C, flushing each step, printing each flushed value.
///   hold DIR  — flushes one set of values, changes more without flushing, prints "ready", waits.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Karsk.StoreProbe loop|hold DIR");
            return 2;
        }

        var log = new Log();
        log.AddSink(Console.Error.WriteLine);
        using KeyValueStore store = KeyValueStore.Open(args[1], log);
        switch (args[0])
        {
            case "loop":
                Loop(store);
                return 0;
            case "hold":
                Hold(store);
                return 0;
            default:
                Console.Error.WriteLine("unknown mode " + args[0]);
                return 2;
        }
    }

    /// <summary>
    /// The text stored under B for counter <paramref name="n"/>: long enough to spill over several database pages,
    /// so a flush that was only partly applied shows up as a B that does not match A.
    /// </summary>
    public static string Payload(int n)
    {
        string digits = n.ToString("D10", CultureInfo.InvariantCulture);
        var text = new StringBuilder(digits.Length * 1000);
        for (int i = 0; i < 1000; i++) text.Append(digits);
        return text.ToString();
    }

    private static void Loop(KeyValueStore store)
    {
        int n = store.GetInt("A");
        while (true)
        {
            n++;
            store.SetInt("A", n);
            store.SetString("B", Payload(n));
            store.SetInt("C", n);
            store.Flush();
            Console.WriteLine(n.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void Hold(KeyValueStore store)
    {
        store.SetInt("flushed", 1);
        store.SetString("name", "kept");
        store.Flush();
        store.SetInt("unflushed", 2);
        store.SetString("name", "lost");
        Console.WriteLine("ready");
        Thread.Sleep(Timeout.Infinite);
    }
}
