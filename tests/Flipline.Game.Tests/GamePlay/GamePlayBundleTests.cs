/*
 * Packs the gameplay scene and its assets into bundle bytes once, then lets each test read those
 * bytes into a director of its own. One test compares sprites, skies and collision meshes with the
 * assets that went in; the other lets the autopilot ride a level loaded from the bundle.
 * BuildBundle runs on first use of the lazy static, and its asset list is shared, so tests must
 * not change it.
 */
using Flipline.Content;
using Flipline.Content.GamePlay;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>
/// The gameplay scene travels as a document in the game bundle: written before any behaviour runs,
/// with every asset it names carried beside it, then read back and played.
/// </summary>
public sealed class GamePlayBundleTests
{
    private const string BundleName = "gameplay";

    private static readonly Lazy<(byte[] Bytes, List<Asset> Assets)> Built = new(BuildBundle);

    private static Bundle LoadInto(Director director)
    {
        // Reading takes its component registry from the same factory as the writer in BuildBundle,
        // so the names in the document resolve to the component types they were written for.
        var bundle = Bundle.Read(Built.Value.Bytes, BundleName, ContentHash.Zero, new BundleLoadOptions { Registry = ContentComponents.CreateRegistry() });
        BundleRegistry.For(director).Add(bundle);
        return bundle;
    }

    [Fact]
    public void Every_picture_sky_and_ride_mesh_comes_back_from_the_bundle_as_it_went_in()
    {
        var assets = Built.Value.Assets;
        using var director = new Director();
        var bundle = LoadInto(director);
        // This check and the two counts after it guard the loop below, which would pass without
        // comparing anything if the list were empty.
        Assert.Contains(assets, a => a is Sprite);
        Assert.Equal(10 + GamePlayAmbience.Weathers().Count, assets.OfType<SkyMaterial>().Count());
        // Every level has its solid fences and props, and free mode its arena.
        Assert.Equal(GamePlayScene.Levels.Count + 1, assets.OfType<CollisionMesh>().Count());
        foreach (var asset in assets)
        {
            // An asset of another type matches no case and is passed over: it is in the bundle but
            // is not compared here.
            switch (asset)
            {
                case Sprite s:
                    var sprite = bundle.LoadAsset<Sprite>(s.Name)!;
                    Assert.Equal((s.Width, s.Height, s.Border, s.PixelsPerUnit), (sprite.Width, sprite.Height, sprite.Border, sprite.PixelsPerUnit));
                    Assert.Equal(s.Pixels, sprite.Pixels);
                    break;
                case SkyMaterial k:
                    var sky = bundle.LoadAsset<SkyMaterial>(k.Name)!;
                    Assert.Equal((k.Kind, k.TopColor, k.HorizonColor, k.BottomColor, k.SunColor, k.CloudColor), (sky.Kind, sky.TopColor, sky.HorizonColor, sky.BottomColor, sky.SunColor, sky.CloudColor));
                    Assert.Equal((k.Cloudiness, k.Stars, k.Exposure, k.SunSize, k.SunGlow, k.HorizonSharpness, k.Lit), (sky.Cloudiness, sky.Stars, sky.Exposure, sky.SunSize, sky.SunGlow, sky.HorizonSharpness, sky.Lit));
                    break;
                case CollisionMesh c:
                    var mesh = bundle.LoadAsset<CollisionMesh>(c.Name)!;
                    // The order counts as well as the content, because the indices refer to
                    // vertices by position.
                    Assert.True(c.Vertices.SequenceEqual(mesh.Vertices));
                    Assert.True(c.Indices.SequenceEqual(mesh.Indices));
                    break;
            }
        }
    }

    [Fact]
    public void The_scene_read_back_from_the_bundle_is_ridden_over_its_ramps_to_the_finish()
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, gamePlay: null);
        // This must come before Load, since the session was given no gameplay source and finds the
        // scene in the bundle.
        LoadInto(session.Director);
        // Two tables on this level: the bike rides over them on the bundle's collision mesh.
        const int level = 2;
        // Fails if the level loses its tables, which would turn the test into a ride that never
        // uses the collision mesh's ramps.
        Assert.Contains(GamePlayScene.LayoutOf(level).Features, f => f.Kind == FeatureKind.Table);
        var result = session.Load(level).Run();
        Assert.True(result.Completed, result.Line);
        Assert.Equal(GamePlayScene.Levels[level].CheckPoints, result.CheckPointsPassed);
    }

    private static (byte[], List<Asset>) BuildBundle()
    {
        var registry = ContentComponents.CreateRegistry();
        string? document = null;
        var assets = new List<Asset>();
        // The scratch director takes over as the current one, so the director in use before is
        // remembered and made current again after scratch is disposed.
        var previous = Director.Current;
        using (var scratch = new Director())
        {
            scratch.Catalog.Add(new CodeSceneSource(GamePlayScene.Name, scene =>
            {
                GamePlayScene.Build(scene);
                // Writing happens inside the source's callback, while the load is still building
                // the scene. Written after LoadSceneNow had returned, the document would include
                // whatever the behaviours had changed on starting.
                document = new SceneDocumentWriter(registry).Write(scene);
                SceneAssets.Collect(scene, assets);
            }));
            // The callback has run by the time this returns, so the document and asset list are
            // filled; a failed load stops here with its own error.
            Assert.True(scratch.LoadSceneNow(GamePlayScene.Name), scratch.LastError);
        }
        previous?.MakeCurrent();
        var writer = new BundleWriter(BundleName);
        writer.AddScene(GamePlayScene.Name, document!);
        foreach (var asset in assets) writer.AddAsset(asset);
        return (writer.ToBytes(), assets);
    }
}
