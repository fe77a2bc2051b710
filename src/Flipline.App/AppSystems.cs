using System.Runtime.CompilerServices;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.App;

/// <summary>
/// The one place where the program's engine systems are put together, for the window and for
/// headless runs. Backends that need the window are added only in <see cref="AddWindowSystems"/>,
/// so a headless run never loads them.
/// </summary>
internal static class AppSystems
{
    /// <summary>
    /// Systems every run has (simulation, storage, game services); <paramref name="assetServer"/> is
    /// --asset-server, <paramref name="early"/> the embedded server's start begun at launch.
    /// </summary>
    public static void AddCommonSystems(Director director, AppPaths paths, string? assetServer = null, EmbeddedAssetServer.EarlyStart? early = null)
    {
        director.SetService(paths);
        EmbeddedAssetServer.ReadAhead(director, paths, assetServer, early);
        var folders = FolderCheck.For(director);
        folders.Check(paths.DataDir, "saved-progress");
        folders.Check(paths.CacheDir, "cache");
        SavedValueChecks.Apply(SavedProgress.Attach(director, paths));
        EmbeddedAssetServer.Attach(director, paths, assetServer, early);
        // The worlds a level's colliders and meshes join are made now, while the bundle decodes on
        // the other cores, rather than inside the first level's build.
        PhysicsWorld.For(director);
        RenderWorld.For(director);
        // Buttons and pointer events work headless too; only their drawing needs the window.
        UiSystem.For(director);
        AudioMixer.For(director);
        director.AddSystem(new StartTime(director));
    }

    /// <summary>Systems that draw, play sound or read the window; the window is open when this runs.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void AddWindowSystems(Director director, GraphicsSettings graphics)
    {
        var backend = new RaylibRenderBackend(graphics);
        RenderSystem.Install(director, backend);
        director.AddSystem(new GraphicsFollower(director, backend, graphics.Preset));
        RaylibUi.Install(director);
        AudioMixer.Install(director, RaylibAudioBackend.OpenOrSilent());
    }

    /// <summary>Switches the renderer's shadows and lights when the player picks another graphics preset.</summary>
    private sealed class GraphicsFollower(Director director, RaylibRenderBackend backend, GraphicsPreset current) : IEngineSystem
    {
        private GraphicsPreset _shown = current;

        public void OnStage(FrameStage stage)
        {
            if (stage != FrameStage.Input) return;
            var wanted = Engine.Hosting.DisplaySettings.For(director).Graphics;
            if (wanted == _shown) return;
            _shown = wanted;
            var g = GraphicsSettings.For(wanted);
            backend.ShadowsEnabled = g.Shadows;
            backend.SoftShadows = g.SoftShadows;
            backend.PointLightsEnabled = g.PointLights;
            Log.Info($"graphics: {wanted.ToString().ToLowerInvariant()} (edge smoothing and the shadow map's size follow at the next start)");
        }
    }

    /// <summary>Logs how long after launch the first scene past the start screens was ready, once.</summary>
    private sealed class StartTime(Director director) : IEngineSystem, ISceneListener
    {
        public void OnStage(FrameStage stage) { }

        public void SceneUnloading(Scene scene) { }

        public void SceneLoaded(Scene scene)
        {
            if (scene.Name is not ("GamePlay" or "MainMenu")) return;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info($"\"{scene.Name}\" ready {since.TotalMilliseconds:0} ms after launch");
            director.RemoveSystem(this);
        }
    }
}
