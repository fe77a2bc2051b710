using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;

namespace Flipline.Game.Tests.Level;

/// <summary>
/// Rain as the level builds it: an emitter pointing down, a ground that marks one drop in a few as a
/// hit, and a splash made where a marked drop died. The splashes come from copies made when the rain
/// is first shown and used again in turn.
/// </summary>
public sealed class RainSplashTests
{
    private const float Ground = 0f;

    private static (HeadlessHost Host, SplashScript_Legacy Script) Rain(bool heavy = false)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Director.MakeCurrent();
        Assert.True(host.Director.LoadSceneNow(Scene()), host.Director.LastError);
        var script = Find.ObjectOfType<SplashScript_Legacy>()!;
        if (heavy)
        {
            var e = script.GetComponent<ParticleEmitter>()!;
            e.EmissionRate = 4000;
            e.MaxParticles = 4000;
            script.GetComponent<ParticleGround>()!.splashEvery = 1;
        }
        return (host, script);

        string Scene()
        {
            host.Director.Catalog.Add(new CodeSceneSource("Rain", s =>
            {
                var rain = new SceneObject("Rain", s);
                rain.Transform.Position = new Vector3(0, 6, 0);
                rain.Transform.EulerAngles = new Vector3(90, 0, 0);
                var e = rain.AddComponent<ParticleEmitter>();
                e.EmissionRate = 400;
                e.StartLifetime = 1.4f;
                e.StartSpeed = 10f;
                e.Radius = 6f;
                e.MaxParticles = 900;
                rain.AddComponent<ParticleGround>().groundHeight = Ground;
                var splash = new SceneObject("RainSplash", rain.Transform);
                var se = splash.AddComponent<ParticleEmitter>();
                se.Looping = false;
                se.Duration = 0.1f;
                se.EmissionRate = 60;
                se.StartLifetime = 0.3f;
                se.MaxParticles = 8;
                splash.SetActive(false);
                rain.AddComponent<SplashScript_Legacy>().splash = splash.Transform;
            }));
            return "Rain";
        }
    }

    private static List<SceneObject> Copies() =>
        Find.ObjectsOfType<ParticleEmitter>(includeInactive: true).Select(e => e.Owner).Where(o => o.Name == "RainSplash(Clone)").ToList();

    [Fact]
    public void Splashes_stand_where_drops_hit_for_half_a_second_from_copies_made_once_and_cost_nothing_after()
    {
        var (host, _) = Rain();
        using var _ = host;
        var copies = Copies();
        Assert.Equal(SplashScript_Legacy.PooledSplashes, copies.Count);

        host.RunSeconds(3f);
        var shown = copies.Where(c => c.ActiveSelf).ToList();
        Assert.NotEmpty(shown);
        // At the ground where the drop died, splashing.
        Assert.All(shown, c => Assert.InRange(c.Transform.Position.Y, Ground - 1.5f, Ground + 0.01f));
        Assert.Contains(shown, c => c.GetComponent<ParticleEmitter>()!.ParticleCount > 0);

        // A splash goes after half a second; no copy stands longer.
        var first = shown[0];
        var at = first.Transform.Position;
        int frames = 0;
        while (first.ActiveSelf && first.Transform.Position == at && frames < 120) { host.Step(); frames++; }
        Assert.InRange(frames, 1, (int)MathF.Ceiling(SplashSeconds * 60) + 1);

        // The rain goes on with the same copies and no garbage: garbage the rain makes shows in every
        // stretch; a one-off piece of the runtime's own work charged to this thread on a loaded
        // machine (seen: 1.7 KB in one run of many) does not come back in the next.
        long spent = 0;
        for (int stretch = 0; stretch < 2; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunSeconds(2f);
            spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (spent == 0) break;
        }
        Assert.Equal(0, spent);
        Assert.Equal(SplashScript_Legacy.PooledSplashes, Copies().Count);
    }

    [Fact]
    public void In_a_burst_of_more_drops_than_copies_the_oldest_splash_moves_on_and_no_copy_is_added()
    {
        var (host, _) = Rain(heavy: true);
        using var _ = host;
        host.RunSeconds(2f);
        var copies = Copies();
        Assert.Equal(SplashScript_Legacy.PooledSplashes, copies.Count);
        // Every copy stands: the newest splashes took the places of the oldest.
        Assert.Equal(SplashScript_Legacy.PooledSplashes, copies.Count(c => c.ActiveSelf));
    }

    private const float SplashSeconds = SplashScript_Legacy.SplashSeconds;
}
