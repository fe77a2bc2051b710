using System.Numerics;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;
using Flipline.Game;
using Color = Flipline.Engine.Core.Color;

namespace Flipline.Bench;

/// <summary>
/// `rendering level [seconds] [preset] [level]`: the gameplay scene at a level, with its HUD, the
/// autopilot riding, drawn through our layer at a graphics preset; then a bare Raylib loop drawing
/// the frame captured from it (meshes, lights, shadow pass, sky, the HUD's rectangles and texts)
/// with the same settings. After a stretch of riding (the whole game per frame), time stands still
/// and the two take turns a second at a time in one window, drawing the same picture.
/// </summary>
internal static class LevelRendering
{
    /// <summary>Passes UI calls on to the real backend and keeps one frame's worth when asked.</summary>
    private sealed class HudRecorder(IUiBackend inner) : IUiBackend
    {
        public bool Capture;
        public readonly List<RenderingBench.HudCall> Calls = new();

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => inner.MeasureWidth(text, fontSize);
        public void Begin(int screenWidth, int screenHeight) { if (Capture) Calls.Clear(); inner.Begin(screenWidth, screenHeight); }
        public void DrawQuad(RectF rect, RectF uv, Sprite? sprite, Color color)
        {
            if (Capture) Calls.Add(new(rect, color, null, default, 0, sprite, uv));
            inner.DrawQuad(rect, uv, sprite, color);
        }
        public void DrawFan(ReadOnlySpan<UiVertex> vertices, Sprite? sprite, Color color) => inner.DrawFan(vertices, sprite, color);
        public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color)
        {
            if (Capture) Calls.Add(new(default, color, text, topLeft, pixelSize));
            inner.DrawText(text, topLeft, pixelSize, color);
        }
        public void End() { Capture = false; inner.End(); }
    }

    /// <summary>With <paramref name="where"/>, the parts of our layer's timed frames that allocated (see <see cref="AllocationProbe"/>).</summary>
    public static int Compare(float seconds, GraphicsSettings graphics, int level, bool where = false)
    {
        using var director = new Director();
        var recorder = new RenderingBench.Recorder(graphics);
        using var system = RenderSystem.Install(director, recorder);
        var fontPath = RaylibUi.Install(director).FontPath;
        var ui = UiSystem.For(director);
        var hud = new HudRecorder(ui.Backend);
        ui.Backend = hud;
        director.Catalog.Add(GamePlayScene.Source);
        Progress.SetInt(GameConstants.LevelSelected, level);
        if (!director.LoadSceneNow(GameConstants.GamePlayScene)) throw new InvalidOperationException(director.LastError);
        AutopilotSession.AddTo(director.ActiveScene, GamePlayScene.RouteOf);
        // Into the ride: the objective dialog is closed and the bike is under way.
        for (int i = 0; i < 300; i++) RenderingBench.Frame(director, 1 / 60f);
        RenderingBench.Save($"level-{graphics.Preset.ToString().ToLowerInvariant()}-ours.png");
        recorder.Capture = true;
        hud.Capture = true;
        RenderingBench.Frame(director, 1 / 60f);
        int draws = recorder.Inner.DrawCalls;
        var stats = system.LastFrame;

        using var bare = new RenderingBench.BareLoop(recorder.Opaque.ToList(), recorder.Transparent.ToList(), recorder.Casters.ToList(), ui: true, fontPath,
            new RenderingBench.BareOptions(recorder.Inner.ShadowMapSize, graphics.SoftShadows ? 3 : 1, graphics.Shadows, graphics.PointLights, hud.Calls.ToList()));
        void BareFrame(float dt) => bare.Frame(recorder.ViewM, recorder.Proj, recorder.LightView, recorder.LightProj, recorder.LightVP,
            recorder.Settings, recorder.Sky, recorder.CamPos, recorder.SunDir, recorder.SunColor, recorder.Lights, dt);
        BareFrame(1 / 60f);
        RenderingBench.Save($"level-{graphics.Preset.ToString().ToLowerInvariant()}-bare.png");

        // Riding: the whole game per frame (physics, the autopilot, UI) and the picture it makes.
        var (riddenFrames, riddenTime) = RenderingBench.Slice(Math.Max(1f, seconds / 3), dt => RenderingBench.Frame(director, dt));
        // Then time stands still, so that both loops draw the same picture each frame.
        director.Clock.Scale = 0f;
        double timeA = 0, timeB = 0;
        long framesA = 0, framesB = 0, bytesA = 0;
        var probe = where ? new AllocationProbe() : null;
        int probed = 0;
        // Made once: a delegate made in the loop would be counted as the frames' garbage.
        Action<float> frameA = dt =>
        {
            RenderingBench.Frame(director, dt);
            probe?.EndFrame(probed++);
        };
        for (int round = 0; round < Math.Max(1, (int)seconds); round++)
        {
            director.Probe = probe;
            probe?.Reset();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var (fa, ta) = RenderingBench.Slice(1f, frameA);
            bytesA += GC.GetAllocatedBytesForCurrentThread() - before - (probe?.OwnBytes ?? 0);
            director.Probe = null;
            if (probe is not null) probe = Restart(probe);
            var (fb, tb) = RenderingBench.Slice(1f, BareFrame);
            framesA += fa; timeA += ta; framesB += fb; timeB += tb;
        }
        double fpsA = framesA / timeA, fpsB = framesB / timeB;
        Console.WriteLine($"level {level}, preset {graphics.Preset}: {graphics}");
        Console.WriteLine($"our layer: {stats}; {draws} draw calls per frame; HUD {hud.Calls.Count} calls");
        Console.WriteLine($"riding, the whole game per frame: {riddenFrames / riddenTime:F1} fps ({1000 * riddenTime / riddenFrames:F1} ms)");
        Console.WriteLine($"(a) through our layer: {fpsA:F1} fps ({1000 / fpsA:F1} ms), {bytesA / (double)framesA:F1} bytes allocated per frame");
        Console.WriteLine($"(b) bare Raylib loop:  {fpsB:F1} fps ({1000 / fpsB:F1} ms)");
        Console.WriteLine($"frame-time ratio a/b: {fpsB / fpsA:F3}");
        _probeTotal?.Print();
        return 0;
    }

    private static AllocationProbe? _probeTotal;

    // The probe's own bytes are counted per round; its findings are kept across rounds.
    private static AllocationProbe Restart(AllocationProbe probe)
    {
        _probeTotal = probe;
        probe.ResetOwnBytes();
        return probe;
    }
}
