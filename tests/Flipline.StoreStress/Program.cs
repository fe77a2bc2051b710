using System.Globalization;
using Flipline.Engine.Assets;
using Flipline.Engine.Storage;

namespace Flipline.StoreStress;

/// <summary>
/// Rewrites the saved-progress store in a folder as fast as it can until it is killed. Every
/// write is one consistent set of values derived from a round number, so a reader can tell a
/// whole version from a mix. Prints "ready" once the first round is on disk. With "bundles" it
/// keeps storing bundle-sized files in a download cache there instead, each under its own hash.
/// </summary>
internal static class Program
{
    private const string RoundKey = "round";
    private const int IntKeys = 64;
    private const int FloatKeys = 32;
    private const int TextKeys = 32;

    private static int Main(string[] args)
    {
        if (args is ["bundles", var cacheFolder]) return StoreBundles(cacheFolder);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Flipline.StoreStress <folder> | bundles <folder>");
            return 2;
        }
        var store = SavedProgress.Open(args[0]);
        int round = store.GetInt(RoundKey, 0);
        bool announced = false;
        while (true)
        {
            round++;
            Fill(store, round);
            store.Flush();
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }

    /// <summary>Address the stored bundles are kept under.</summary>
    public static readonly Uri BundleUrl = new("http://127.0.0.1:9/gameplay");

    private static int StoreBundles(string folder)
    {
        // Stdout carries only "ready"; the cache's notes (removed leftovers) would get in its way.
        Flipline.Engine.Core.Log.ConsoleEnabled = false;
        var cache = new BundleCache(folder);
        var bytes = new byte[2 * 1024 * 1024];
        var random = new Random(Environment.ProcessId);
        bool announced = false;
        while (true)
        {
            random.NextBytes(bytes);
            cache.Store(BundleUrl, ContentHash.Of(bytes), bytes);
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }

    /// <summary>The values of one round; the crash test checks the same rule.</summary>
    private static void Fill(SavedProgress store, int round)
    {
        store.SetInt(RoundKey, round);
        for (int i = 0; i < IntKeys; i++) store.SetInt("i" + i.ToString(CultureInfo.InvariantCulture), round * 31 + i);
        for (int i = 0; i < FloatKeys; i++) store.SetFloat("f" + i.ToString(CultureInfo.InvariantCulture), round * 0.25f + i);
        for (int i = 0; i < TextKeys; i++)
            store.SetString("t" + i.ToString(CultureInfo.InvariantCulture), new string((char)('a' + i % 26), 40) + round.ToString(CultureInfo.InvariantCulture));
    }
}
