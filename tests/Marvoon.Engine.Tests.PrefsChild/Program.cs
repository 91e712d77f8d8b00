using Marvoon.Engine.Storage;

namespace Marvoon.Engine.Tests.PrefsChild;

/// <summary>
/// Saves a self-checking state to the preference file given as the only argument, over and over,
/// continuing from the counter found there, and prints "saved N" after each save returned. The
/// parent kills it at a random moment and checks that the file still holds a whole state no
/// older than the last one reported.
/// <para>
/// With "scoped" as a second argument each state is saved key by key, one save per key, inside one save
/// scope, so only the scope's end may make it durable: the parent checks that it finds every key of one state.
/// </para>
/// </summary>
public static class Program
{
    public const int Keys = 40;

    public static int Main(string[] args)
    {
        var store = new FilePreferenceStore(args[0]);
        var scoped = args is [_, "scoped"];
        var n = store.GetInt("counter");
        while (true)
        {
            n++;
            if (scoped)
            {
                using (store.Batch()) WriteKeyByKey(store, n);
            }
            else
            {
                Write(store, n);
                store.Save();
            }
            Console.Out.WriteLine("saved " + n);
            Console.Out.Flush();
        }
    }

    public static void Write(IPreferenceStore store, int n)
    {
        for (var i = 0; i < Keys; i++) store.SetInt("k" + i, n);
        store.SetString("blob", Blob(n));
        store.SetInt("counter", n);
    }

    private static void WriteKeyByKey(IPreferenceStore store, int n)
    {
        for (var i = 0; i < Keys; i++)
        {
            store.SetInt("k" + i, n);
            store.Save();
        }
        store.SetString("blob", Blob(n));
        store.Save();
        store.SetInt("counter", n);
        store.Save();
    }

    /// <summary>A large text that differs with every state, so a torn write would show.</summary>
    public static string Blob(int n) => string.Create(200_000 + n % 997, n, (span, seed) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = (char)('a' + (seed + i) % 26);
    });
}
