using System.Collections;
using System.Text;
using Flipline.Content;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.Bundler;

/// <summary>The three files of an asset server, in memory.</summary>
public sealed record BuiltBundles(byte[] GameBundle, byte[] ManifestBundle, byte[] VersionFile, ContentHash GameBundleHash, IReadOnlyList<string> CarriedAssets)
{
    public IEnumerable<(string Name, byte[] Bytes)> Files
    {
        get
        {
            yield return (APPCONSTANTS.AS_BUNDLE_NAME, GameBundle);
            yield return (APPCONSTANTS.AS_BUNDLE_STRING, ManifestBundle);
            yield return (APPCONSTANTS.AS_BUNDLE_VERSION_FILE_NAME, VersionFile);
        }
    }
}

/// <summary>
/// Builds what the asset server holds: the game bundle "gameplay" (the gameplay scene's document
/// and the assets it uses that a bundle can carry), the manifest bundle "AssetBundles" with the
/// game bundle's content hash, and "Version.txt". The same content always gives the same bytes.
/// </summary>
public static class GameBundles
{
    /// <summary>The gameplay scene the content offers for the game bundle.</summary>
    public static SceneSource FindGamePlayScene() =>
        ContentCatalog.FindBundled(GameConstants.GamePlayScene)
        ?? throw new BundleException(APPCONSTANTS.AS_BUNDLE_NAME, $"the content offers no \"{GameConstants.GamePlayScene}\" scene to bundle");

    /// <summary>Builds the three files in memory. The game bundle is read back with <paramref name="registry"/> and <paramref name="fallback"/> before it is returned, so what is built is known to load.</summary>
    public static BuiltBundles Build(SceneSource gameplay, ComponentRegistry registry, IAssetResolver? fallback = null)
    {
        var (document, assets) = WriteScene(gameplay, registry);
        var writer = new BundleWriter(APPCONSTANTS.AS_BUNDLE_NAME);
        writer.AddScene(gameplay.Name, document);
        var carried = new List<string>();
        foreach (var asset in assets)
        {
            if (BundleWriter.CanCarry(asset))
            {
                writer.AddAsset(asset);
                carried.Add($"{asset.GetType().Name} \"{asset.Name}\"");
            }
            else if (fallback?.Resolve(asset.Name, asset.GetType()) is null)
            {
                throw new BundleException(APPCONSTANTS.AS_BUNDLE_NAME,
                    $"scene \"{gameplay.Name}\" uses {asset}, which a bundle cannot carry and the installed program does not provide");
            }
        }
        var game = writer.ToBytes();
        // Read it back as the game will: a bundle that does not load is not shipped.
        Bundle.Read(game, APPCONSTANTS.AS_BUNDLE_NAME, ContentHash.Zero, new BundleLoadOptions { Registry = registry, Fallback = fallback });
        var hash = ContentHash.Of(game);

        var manifest = new BundleManifest(APPCONSTANTS.AS_BUNDLE_MANIFEST_STRING);
        manifest.SetHash(APPCONSTANTS.AS_BUNDLE_NAME, hash);
        var manifestWriter = new BundleWriter(APPCONSTANTS.AS_BUNDLE_STRING);
        manifestWriter.AddAsset(manifest);
        var version = Encoding.UTF8.GetBytes($"{APPCONSTANTS.AS_BUNDLE_NAME} {hash}\n");
        return new BuiltBundles(game, manifestWriter.ToBytes(), version, hash, carried);
    }

    /// <summary>Builds the content's gameplay scene with every engine, game and content component type.</summary>
    public static BuiltBundles BuildFromContent() =>
        Build(FindGamePlayScene(), ContentComponents.CreateRegistry());

    /// <summary>
    /// Writes the files into <paramref name="folder"/>, each through a temporary file and a rename;
    /// a file whose bytes are already there is left alone. Returns the names of the files written.
    /// </summary>
    public static IReadOnlyList<string> WriteTo(string folder, BuiltBundles built)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, bytes) in built.Files)
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            var temp = Path.Combine(folder, $".{name}.{Environment.ProcessId}.tmp");
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            written.Add(name);
        }
        return written;
    }

    /// <summary>
    /// Builds the scene in a scratch director and writes its document before any of its behaviours
    /// run, so the document holds the authored values; also gathers the assets its components use.
    /// </summary>
    private static (string Document, List<Asset> Assets) WriteScene(SceneSource source, ComponentRegistry registry)
    {
        var previous = Director.Current;
        string? document = null;
        var assets = new List<Asset>();
        Exception? failure = null;
        try
        {
            using var scratch = new Director();
            var capture = new CodeSceneSource(source.Name, scene =>
            {
                source.Build(scene);
                try
                {
                    document = new SceneDocumentWriter(registry, indented: false).Write(scene);
                    SceneAssets.Collect(scene, assets);
                }
                catch (Exception e) when (e is SceneDocumentException or InvalidOperationException or ArgumentException)
                {
                    failure = e;
                }
            });
            scratch.Catalog.Add(capture);
            if (!scratch.LoadSceneNow(source.Name) && failure is null)
                throw new BundleException(APPCONSTANTS.AS_BUNDLE_NAME, $"scene \"{source.Name}\" could not be built: {scratch.LastError}");
        }
        finally
        {
            previous?.MakeCurrent();
        }
        if (failure is not null) throw new BundleException(APPCONSTANTS.AS_BUNDLE_NAME, $"scene \"{source.Name}\" cannot be written: {failure.Message}", failure);
        return (document!, assets);
    }
}
