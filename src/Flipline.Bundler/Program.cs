/*
 * Builds the asset server's files from the game's content and writes them to the folder given by
 * --out. GameBundles does the work: the build finishes in memory before the folder is touched, so
 * a failed build leaves existing files as they were. The exit code is 0 on success or --help, 1
 * for a caught build or write error, and 2 for a bad command line.
 */
using Flipline.Engine.Assets;

namespace Flipline.Bundler;

/// <summary>Builds the asset server's files: <c>Flipline.Bundler --out DIR</c>.</summary>
internal static class Program
{
    private const string Usage = "Usage: Flipline.Bundler --out DIR\n\n" +
        "Builds the game bundle \"gameplay\", the manifest bundle \"AssetBundles\" and \"Version.txt\" into DIR.\n";

    private static int Main(string[] args)
    {
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard lets "--out" without a value, or with an empty one, fall to the
                // default case, which words its message for that.
                case "--out" when i + 1 < args.Length && args[i + 1].Length > 0: output = args[++i]; break;
                case "--help": Console.Out.Write(Usage); return 0;
                default:
                    Console.Error.Write($"Flipline.Bundler: {(args[i] == "--out" ? "--out needs a folder" : $"unknown option '{args[i]}'")}\n\n{Usage}");
                    return 2;
            }
        }
        if (output is null)
        {
            Console.Error.Write($"Flipline.Bundler: --out DIR is required\n\n{Usage}");
            return 2;
        }
        try
        {
            var built = GameBundles.BuildFromContent();
            var written = GameBundles.WriteTo(output, built);
            // WriteTo returns only the names it replaced; a file already holding the same bytes is
            // listed as unchanged.
            foreach (var (name, bytes) in built.Files)
                Console.Out.WriteLine($"{name}: {bytes.Length} bytes{(written.Contains(name) ? "" : " (unchanged)")}");
            Console.Out.WriteLine($"gameplay hash {built.GameBundleHash}; {built.CarriedAssets.Count} assets carried");
            return 0;
        }
        catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException)
        {
            // Files are replaced one at a time, so after a write error the earlier ones may
            // already be new.
            Console.Error.WriteLine($"Flipline.Bundler: {e.Message}");
            return 1;
        }
    }
}
