/*
 * Runs the showcase with a render system on a headless backend, so the test can read draw
 * statistics and the submitted sky without a graphics device. It first lets the scene run for 60
 * frames and checks what was drawn, then steps the weather forwards and backwards with scripted
 * keys. The order matters, since each weather check builds on the index the previous taps left.
 */
using Flipline.Content.Showcase;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Input;
using Flipline.Engine.Rendering;

namespace Flipline.Game.Tests.Showcase;

public sealed class ShowcaseTests
{
    [Fact]
    public void Showcase_draws_its_parts_and_steps_through_the_weathers_by_key()
    {
        using var host = new HeadlessHost();
        var backend = new HeadlessRenderBackend();
        var system = RenderSystem.Install(host.Director, backend);
        // The delegates only capture the objects they are given, so the UI and rider stay bare
        // while their names can still be checked.
        SceneObject? ui = null, rider = null;
        host.Director.Catalog.Add(ShowcaseScene.Create(new ShowcaseOptions
        {
            StaticBoxes = 100,
            AutoCycleWeather = false,
            AddUi = o => ui = o,
            AddRider = o => rider = o,
        }));
        Assert.True(host.Director.LoadSceneNow(ShowcaseScene.Name));
        Assert.Equal("UI", ui?.Name);
        Assert.Equal("Rider Stand", rider?.Name);

        // Sixty frames give the particles and the skid strip time to build up before the counts
        // are read.
        host.RunFrames(60);
        var stats = system.LastFrame;
        Assert.Equal(1, stats.Views);
        Assert.True(stats.Particles > 50, $"particles: {stats.Particles}");
        Assert.True(stats.Lights >= 8, $"lights: {stats.Lights}");
        Assert.True(stats.ShadowDraws > 0);
        // The hundred boxes are merged: far fewer draws than objects.
        Assert.True(stats.OpaqueDraws < 80, $"opaque draws: {stats.OpaqueDraws}");
        // The skid strip is written a section at a time.
        Assert.True(backend.PartialUploads > 10, $"partial uploads: {backend.PartialUploads}");

        // Skies are compared by reference: the settings and the backend's last frame must hold the
        // very same material.
        var first = RenderSettings.Current.SkyMaterial;
        Assert.Same(ShowcaseWeathers.All[0].Sky, first);
        Assert.Same(first, backend.LastFrame[0].Sky);
        // The tap plays in the first step; the second gives the camera's sky time to follow.
        host.Script.Tap(host.Frame, Key.W);
        host.Step();
        host.Step();
        Assert.Same(ShowcaseWeathers.All[1].Sky, RenderSettings.Current.SkyMaterial);
        Assert.Same(ShowcaseWeathers.All[1].Sky, backend.LastFrame[0].Sky); // the camera's own sky follows
        // From weather 1, two taps go to 0 and then wrap round to the last entry. They are two
        // frames apart so that they count as separate presses.
        host.Script.Tap(host.Frame, Key.Q);
        host.Script.Tap(host.Frame + 2, Key.Q);
        host.RunFrames(4);
        Assert.Same(ShowcaseWeathers.All[^1].Sky, RenderSettings.Current.SkyMaterial);
        Assert.Equal(10, ShowcaseWeathers.All.Select(w => w.Name).Distinct().Count());
    }
}
