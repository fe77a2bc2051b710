/*
 * Measures and pictures the renderer, with the first argument choosing the mode. The alloc and
 * window modes branch off before a window is opened; the others share one Raylib window, which is
 * closed only after the mode has released its GPU objects. The side-by-side mode runs the engine
 * through a recording backend, captures the draw lists of one frame, and hands them to a loop that
 * draws them with Raylib calls alone. The two loops then take turns in one-second slices and their
 * frame rates are divided. Frames of the engine must run between Raylib's begin and end calls,
 * which a small shared helper takes care of.
 */
using System.Diagnostics;
using System.Numerics;
using Flipline.Content.Showcase;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Color = Flipline.Engine.Core.Color;
using Material = Flipline.Engine.Rendering.Material;
using Mesh = Flipline.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Flipline.Bench;

/// <summary>
/// The renderer in a real window (run under Xvfb):
///   rendering shots [dir]        screenshots of every weather and of the axes
///   rendering compare [seconds] [noui]  the showcase with 1,000 lit, shadowed objects and 200 UI
///                                widgets through our layer, then a bare Raylib loop drawing the same
///                                meshes with the same shader and the same rectangles and texts
///   rendering alloc [frames]     headless: time and bytes allocated per frame by the render system
///   rendering window [first] [last] [preset] [bike] [where]  whole levels ridden in a real window host:
///                                bytes allocated per frame (see <see cref="WindowAlloc"/>)
///   rendering level [seconds] [low|medium|high] [level] [where]  a level of the game with its HUD, ridden
///                                by the autopilot, at a graphics preset, against a bare loop drawing
///                                the same frame with the same settings (and the same window flags)
/// </summary>
public static class RenderingBench
{
    public static int Run(string[] args)
    {
        // With no arguments the comparison runs with its default length.
        string mode = args.Length > 0 ? args[0] : "compare";
        if (mode == "window") return WindowAlloc.Run(args[1..]);
        if (mode == "alloc") return Alloc(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The third argument is tried as a preset in each windowed mode, so "compare 10 noui"
        // passes "noui" here too; a null from the parser falls back to the default preset. Only
        // the level mode uses the result.
        var graphics = GraphicsSettings.For(args.Length > 2 ? GraphicsSettings.ParsePreset(args[2]) ?? GraphicsSettings.DefaultPreset : GraphicsSettings.DefaultPreset);
        // Raylib reads these flags when it creates the window, so multisampling has to be settled
        // before InitWindow. It is asked for in level mode alone.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | (mode == "level" && graphics.Multisample ? ConfigFlags.Msaa4xHint : 0));
        RL.InitWindow(1280, 720, "Flipline rendering");
        try
        {
            return mode switch
            {
                "shots" => Shots(args.Length > 1 ? args[1] : "shots"),
                "compare" => Compare(args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10f, ui: !args.Contains("noui")),
                "level" => LevelRendering.Compare(args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10f,
                    graphics, args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 9, where: args.Contains("where")),
                "profile" => Profile(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5),
                _ => Usage(),
            };
        }
        finally
        {
            // By now the mode has returned and its using blocks have run. Closing earlier would
            // destroy the GL context while textures, meshes and shaders still had to be unloaded
            // through it.
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Returns 2 as the exit code, where the modes in this class return 0.
    /// </summary>
    private static int Usage()
    {
        Console.Error.WriteLine("usage: rendering shots [dir] | rendering compare [seconds]");
        return 2;
    }

    /// <summary>
    /// Wraps one engine frame in Raylib's begin and end, so what the backend draws lands in the
    /// window and is presented. The caller chooses dt: fixed steps give repeatable pictures,
    /// measured ones follow the clock.
    /// </summary>
    internal static void Frame(Director director, float dt)
    {
        RL.BeginDrawing();
        RL.ClearBackground(RColor.Black);
        director.Frame(dt);
        RL.EndDrawing();
    }

    /// <summary>
    /// Reads the window's pixels back into CPU memory and writes them in the format the file
    /// extension names. The image is unmanaged memory, so it must be unloaded by hand.
    /// </summary>
    internal static void Save(string path)
    {
        var img = RL.LoadImageFromScreen();
        RL.ExportImage(img, path);
        RL.UnloadImage(img);
    }

    // ---- screenshots ----------------------------------------------------------------------

    private static int Shots(string dir)
    {
        Directory.CreateDirectory(dir);
        // Each scene gets its own director, and the block disposes the render system and then the
        // director before the next pair is created.
        using (var director = new Director())
        {
            using var system = RenderSystem.Install(director, new RaylibRenderBackend());
            director.Catalog.Add(new CodeSceneSource("Axes", BuildAxes));
            director.LoadSceneNow("Axes");
            for (int i = 0; i < 3; i++) Frame(director, 1 / 60f);
            // Fourth fixed step of 1/60 s. The picture is taken after a set count of frames, not
            // after a set time, so the speed of the machine has no say in it.
            Frame(director, 1 / 60f);
            Save(Path.Combine(dir, "axes.png"));
        }

        using (var director = new Director())
        {
            using var system = RenderSystem.Install(director, new RaylibRenderBackend());
            // With automatic cycling off, the weather set by hand below stays in force; with the
            // orbit off, the pictures share one viewpoint and can be compared.
            director.Catalog.Add(ShowcaseScene.Create(new ShowcaseOptions { AutoCycleWeather = false, OrbitCamera = false }));
            director.LoadSceneNow(ShowcaseScene.Name);
            var show = Find.ObjectOfType<ShowcaseDirector>()!;
            for (int w = 0; w < ShowcaseWeathers.All.Count; w++)
            {
                show.Weather = w;
                show.ApplyNow();
                // Forty steps of 1/60 s give each weather about 0.67 s of scene time before its
                // picture.
                for (int i = 0; i < 40; i++) Frame(director, 1 / 60f);
                Save(Path.Combine(dir, $"weather-{w}.png"));
                // The statistics belong to the last of the forty frames, the one in the picture.
                Console.WriteLine($"weather {w} ({ShowcaseWeathers.All[w].Name}): {system.LastFrame}");
            }
        }
        return 0;
    }

    /// <summary>The camera at the origin looking along +Z: red box at +X, green at +Y, blue ahead at +Z.</summary>
    private static void BuildAxes(Scene scene)
    {
        var cam = new SceneObject("Camera", scene).AddComponent<Camera>();
        cam.Clear = CameraClear.Color;
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        var sun = new SceneObject("Sun", scene);
        sun.Transform.EulerAngles = new Vector3(40, 20, 0);
        sun.AddComponent<Light>().Kind = LightKind.Directional;
        // One mesh serves the four boxes; only position and material differ.
        var box = Meshes.Box(new Vector3(0.6f, 0.6f, 0.6f));
        void Put(string name, Vector3 at, Color c)
        {
            var o = new SceneObject(name, scene);
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = new Material(name, c);
        }
        Put("+X", new Vector3(1.5f, 0, 6), Color.Red);
        Put("+Y", new Vector3(0, 1.5f, 6), Color.Green);
        Put("+Z", new Vector3(0, 0, 9), Color.Blue);
        // A darker red marks the opposite side, so an image with X flipped shows the bright box
        // where the dark one belongs.
        Put("-X", new Vector3(-1.5f, 0, 6), new Color(0.4f, 0.1f, 0.1f));
    }

    // ---- where the time goes --------------------------------------------------------------

    /// <summary>The 1,000-object showcase with parts switched off in turn, interleaved second by second.</summary>
    private static int Profile(int rounds)
    {
        using var director = new Director();
        // Kept in a variable because its switches are flipped between slices below.
        var backend = new RaylibRenderBackend();
        using var system = RenderSystem.Install(director, backend);
        director.Catalog.Add(ShowcaseScene.Create(new ShowcaseOptions { StaticBoxes = 960, MovingObjects = 40, Particles = false, AutoCycleWeather = false, OrbitCamera = false }));
        director.LoadSceneNow(ShowcaseScene.Name);
        // Sixty untimed frames come first, so first-use costs such as uploads stay out of the
        // figures.
        for (int i = 0; i < 60; i++) Frame(director, 1 / 60f);
        var variants = new (string Name, bool Shadows, bool Lights)[]
        {
            ("everything", true, true), ("no shadows", false, true), ("no point lights", true, false), ("neither", false, false),
        };
        var frames = new long[variants.Length];
        var time = new double[variants.Length];
        // The variants are nested inside the rounds, so a slow spell of the machine is spread over
        // them instead of hitting one. Five rounds of four one-second slices take about 20
        // seconds.
        for (int r = 0; r < rounds; r++)
            for (int v = 0; v < variants.Length; v++)
            {
                backend.ShadowsEnabled = variants[v].Shadows;
                backend.PointLightsEnabled = variants[v].Lights;
                var (f, t) = Slice(1f, dt => Frame(director, dt));
                // Frames and seconds are summed apart and divided at the end. With 300 frames in
                // 5.0 s a variant prints 60.0 fps and 16.67 ms.
                frames[v] += f;
                time[v] += t;
            }
        for (int v = 0; v < variants.Length; v++)
            Console.WriteLine($"{variants[v].Name,-16} {frames[v] / time[v],6:F1} fps  {time[v] * 1000 / frames[v],6:F2} ms");
        return 0;
    }

    // ---- allocation ------------------------------------------------------------------------

    private static int Alloc(int frames)
    {
        // Needs no window, since the headless backend takes the place of the Raylib one; the
        // figures are therefore CPU cost only.
        using var director = new Director();
        var backend = new HeadlessRenderBackend { RecordSources = false };
        var system = RenderSystem.Install(director, backend);
        director.Catalog.Add(ShowcaseScene.Create(new ShowcaseOptions { StaticBoxes = 960, MovingObjects = 40, AutoCycleWeather = false }));
        director.LoadSceneNow(ShowcaseScene.Name);
        // Ten seconds of scene time pass uncounted, so that loading and the first growth of
        // buffers don't weigh on the average.
        for (int i = 0; i < 600; i++) director.Frame(1 / 60f);
        // The counter covers this thread only. The Stopwatch object created next falls inside the
        // count, but its few dozen bytes disappear in an average over 3,000 frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) director.Frame(1 / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1,000 over frames gives microseconds: 1,500 ms for 3,000 frames
        // prints 500.
        Console.WriteLine($"showcase, 1,000 objects, headless backend: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} µs per frame (whole frame loop), {bytes / (double)frames:F1} bytes allocated per frame");
        Console.WriteLine($"last frame: {system.LastFrame}");
        return 0;
    }

    // ---- side by side ---------------------------------------------------------------------

    /// <summary>Wraps the Raylib backend and keeps a copy of one frame's draw lists for the bare loop.</summary>
    internal sealed class Recorder : IRenderBackend
    {
        /// <summary>
        /// Public so that the comparison can read the draw call count of the real backend.
        /// </summary>
        public readonly RaylibRenderBackend Inner;
        public Recorder(GraphicsSettings? graphics = null) => Inner = new RaylibRenderBackend(graphics);
        /// <summary>
        /// One-shot request: set it, run a frame, then read the fields. DrawView clears it after
        /// the first view it sees, so with several views in a frame only the first is kept.
        /// </summary>
        public bool Capture;
        public readonly List<DrawItem> Opaque = new(), Transparent = new(), Casters = new();
        public Matrix4x4 ViewM, Proj, LightView, LightProj, LightVP;
        /// <summary>
        /// Null until a capture has happened, as is the sky below, so neither may be read before
        /// that.
        /// </summary>
        public RenderSettings Settings = null!;
        public SkyMaterial Sky = null!;
        public Vector3 CamPos, SunDir, SunColor;
        public PointLightData[] Lights = Array.Empty<PointLightData>();

        public Vector2 ScreenSize => Inner.ScreenSize;
        public void BeginFrame() => Inner.BeginFrame();
        public void EndFrame(int viewsDrawn) => Inner.EndFrame(viewsDrawn);
        public void Dispose() => Inner.Dispose();

        /// <summary>
        /// Draws first and copies afterwards, so a capture leaves the picture unchanged. Without a
        /// request the only extra cost is one test.
        /// </summary>
        public void DrawView(RenderView view)
        {
            Inner.DrawView(view);
            if (!Capture) return;
            Capture = false;
            Settings = view.Settings;
            // The view must carry a SkyMaterial. Another type fails this cast, and the bare loop
            // reads the colours without a null check.
            Sky = (SkyMaterial)view.Sky!;
            CamPos = view.Position; SunDir = view.SunDirection; SunColor = view.SunColor;
            // Only the first LightCount entries are in use. The copy is cut to that length, so the
            // array's Length can serve as the light count from here on.
            Lights = view.Lights.Take(view.LightCount).ToArray();
            // The items go into the recorder's own lists, so later changes to the view's lists
            // can't alter the capture. Clearing first lets a second capture replace the first one.
            Opaque.Clear(); Transparent.Clear(); Casters.Clear();
            foreach (var i in view.Opaque.Items) Opaque.Add(i);
            foreach (var i in view.Transparent.Items) Transparent.Add(i);
            foreach (var i in view.ShadowCasters.Items) Casters.Add(i);
            ViewM = view.View; Proj = view.Projection;
            LightView = view.LightView; LightProj = view.LightProjection; LightVP = view.LightViewProjection;
        }
    }

    /// <summary>The widget grid both loops draw: 160 coloured panels and 40 labels.</summary>
    private static IEnumerable<(int Index, Vector2 TopLeft, Vector2 Size, bool IsText)> Widgets()
    {
        for (int i = 0; i < 200; i++)
        {
            // Sixteen columns, so 200 widgets fill twelve rows and half of a thirteenth. Widget 37
            // has column 5 and row 2 and sits at (414, 92); as 37 % 5 is 2, it is a panel. The
            // last column ends at x = 1264, inside the 1280-pixel window.
            int col = i % 16, row = i / 16;
            yield return (i, new Vector2(24 + col * 78, 24 + row * 34), new Vector2(70, 26), i % 5 == 4);
        }
    }

    /// <summary>
    /// The remainders make neighbouring panels differ while keeping the channels between 0.2 and
    /// 0.8. Both loops take their colours from here, and the alpha of 0.85 makes the panels blend
    /// in both.
    /// </summary>
    private static Color WidgetColor(int i) => new(0.2f + (i % 7) * 0.1f, 0.3f + (i % 3) * 0.2f, 0.8f - (i % 5) * 0.1f, 0.85f);

    /// <summary>
    /// Builds the engine's version of the grid on a canvas with the window's 1280 x 720.
    /// </summary>
    private static void BuildUi()
    {
        var canvas = Ui.CreateCanvas("Bench HUD", 0, new Vector2(1280, 720));
        foreach (var (i, at, size, isText) in Widgets())
        {
            // Widgets measures down from the top left, while the layout anchored at (0, 1) counts
            // upwards, hence the negated Y: widget 37 goes to (414, -92).
            if (isText)
                Ui.CreateText($"Label {i}", canvas, $"Label {i}", 20, Color.White).Rect!.Place(new Vector2(0, 1), new Vector2(at.X, -at.Y), size, new Vector2(0, 1));
            else
                Ui.CreateImage($"Panel {i}", canvas, WidgetColor(i)).Rect!.Place(new Vector2(0, 1), new Vector2(at.X, -at.Y), size, new Vector2(0, 1));
        }
    }

    private static int Compare(float seconds, bool ui)
    {
        // The bare loop replays one captured frame, so whatever would make the scene drift from it
        // is off: weather changes, the camera orbit and particles. The moving shapes remain, and
        // the bare loop turns those itself.
        var options = new ShowcaseOptions
        {
            StaticBoxes = 960,
            MovingObjects = 40,
            Particles = false,
            AutoCycleWeather = false,
            OrbitCamera = false,
            AddUi = ui ? _ => BuildUi() : null,
        };
        double fpsA, fpsB;
        long bytesA = 0, framesOfA;
        int drawsA;
        RenderStats stats;
        List<DrawItem> opaque, transparent, casters;
        Matrix4x4 view, proj, lightView, lightProj, lightVP;
        RenderSettings settings;
        SkyMaterial sky;
        Vector3 camPos, sunDir, sunColor;
        PointLightData[] lights;

        // At the end of this block the bare loop goes first, then the render system, then the
        // director, all while the window is still open.
        using (var director = new Director())
        {
            var recorder = new Recorder();
            using var system = RenderSystem.Install(director, recorder);
            // The bare loop loads the same font file as the engine's UI. Without UI the path is
            // null and it falls back to Raylib's built-in font.
            string? fontPath = ui ? RaylibUi.Install(director).FontPath : null;
            director.Catalog.Add(ShowcaseScene.Create(options));
            director.LoadSceneNow(ShowcaseScene.Name);
            for (int i = 0; i < 60; i++) Frame(director, 1 / 60f);
            // Statistics and draw calls are read before the capture frame and describe the last
            // warm-up frame.
            stats = system.LastFrame;
            drawsA = recorder.Inner.DrawCalls;
            Save("compare-ours.png");
            // The request must be followed by a whole frame before the recorder's fields are read.
            recorder.Capture = true;
            Frame(director, 1 / 60f);
            opaque = recorder.Opaque.ToList(); transparent = recorder.Transparent.ToList(); casters = recorder.Casters.ToList();
            view = recorder.ViewM; proj = recorder.Proj; lightView = recorder.LightView; lightProj = recorder.LightProj; lightVP = recorder.LightVP;
            settings = recorder.Settings;
            sky = recorder.Sky;
            camPos = recorder.CamPos; sunDir = recorder.SunDir; sunColor = recorder.SunColor;
            lights = recorder.Lights;

            // The bare loop shares the window; the two take turns a second at a time, so that
            // the load of the machine weighs on both alike.
            using var bare = new BareLoop(opaque, transparent, casters, ui, fontPath);
            // This untimed frame also pays for the textures, which the bare loop uploads at first
            // use.
            bare.Frame(view, proj, lightView, lightProj, lightVP, settings, sky, camPos, sunDir, sunColor, lights, 1 / 60f);
            Save("compare-bare.png");
            double timeA = 0, timeB = 0;
            long framesA = 0, framesB = 0;
            // Created once, outside the loop, so the delegate isn't counted among the bytes of the
            // frames.
            Action<float> frameA = dt => Frame(director, dt);
            // The length is cut to whole seconds with a minimum of one: 10 gives ten rounds, or
            // about 20 s for both loops, and 0.5 gives one round.
            for (int round = 0; round < Math.Max(1, (int)seconds); round++)
            {
                // Only the engine's slice lies between the two readings; the bare loop's
                // allocations are not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var (fa, ta) = Slice(1f, frameA);
                bytesA += GC.GetAllocatedBytesForCurrentThread() - before;
                var (fb, tb) = Slice(1f, dt => bare.Frame(view, proj, lightView, lightProj, lightVP, settings, sky, camPos, sunDir, sunColor, lights, dt));
                framesA += fa; timeA += ta; framesB += fb; timeB += tb;
            }
            // Total frames over total time, so a round with an overlong last frame carries its
            // true weight.
            fpsA = framesA / timeA;
            fpsB = framesB / timeB;
            framesOfA = framesA;
        }

        Console.WriteLine($"objects: {options.StaticBoxes} static boxes + {options.MovingObjects} moving shapes (+ ground, ramps, lamps, bike, skid strip){(ui ? "; 200 UI widgets" : "")}");
        Console.WriteLine($"our layer: {stats}; {drawsA} draw calls per frame");
        Console.WriteLine($"(a) through our layer: {fpsA:F1} fps, {bytesA / (double)framesOfA:F1} bytes allocated per frame");
        Console.WriteLine($"(b) bare Raylib loop:  {fpsB:F1} fps");
        // Below 1 the engine layer is the slower one: 0.900 means it reached nine tenths of the
        // bare loop's frame rate.
        Console.WriteLine($"ratio a/b: {fpsA / fpsB:F3}");
        return 0;
    }

    /// <summary>Runs frames for about <paramref name="seconds"/>; returns the frames and the time they took.</summary>
    internal static (long Frames, double Seconds) Slice(float seconds, Action<float> frame)
    {
        // Time stamps, not a stopwatch object: what a slice allocates is counted as its frames'.
        long start = Stopwatch.GetTimestamp();
        double last = 0;
        long frames = 0;
        // Time is checked before a frame, never within one, so a slice runs over by part of its
        // last frame. That is why the measured time is returned and not the requested one.
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            double now = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // The first call sees almost no elapsed time and gets 0.0001 s, so dt is never zero. A
            // stall of 0.5 s is passed on as 0.1 s, which keeps the scene from jumping.
            frame((float)Math.Clamp(now - last, 1e-4, 0.1));
            last = now;
            frames++;
        }
        return (frames, Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    /// <summary>
    /// The same geometry drawn with Raylib calls only: uploaded once, a shadow pass, the sky quad,
    /// the lit pass; the moving shapes turn in place each frame as in the showcase.
    /// </summary>
    /// <summary>What the bare loop switches as a graphics preset does; a HUD recorded from our layer replaces the 200 widgets.</summary>
    internal sealed record BareOptions(int MapSize = 2048, int Taps = 3, bool Shadows = true, bool PointLights = true, IReadOnlyList<HudCall>? Hud = null);

    /// <summary>One recorded UI call: a rectangle (text null) or a line of text.</summary>
    internal readonly record struct HudCall(RectF Rect, Color Color, string? Text, Vector2 At, float Size, Sprite? Sprite = null, RectF Uv = default);

    /// <summary>
    /// Needs an open window from constructor to Dispose, since it holds GL objects throughout. The
    /// constructor uploads meshes and shaders, and Frame draws a complete window frame including
    /// Raylib's begin and end, so it must not be called inside another one.
    /// </summary>
    internal sealed unsafe class BareLoop : IDisposable
    {
        private readonly List<(RMesh Mesh, Material Mat, Matrix4x4 World, bool Moving, int[] Lights)> _opaque = new();
        private readonly List<(RMesh Mesh, Material Mat, Matrix4x4 World, bool Moving, int[] Lights)> _blended = new();
        /// <summary>
        /// The values last sent to the lit shader, which let Draw skip uniforms that haven't
        /// changed. The flags are 0 or 1, so -1 matches neither and forces a send.
        /// </summary>
        private int _curLit = -1, _curFog = -1, _curTex = -1;
        /// <summary>
        /// NaN is unequal to any number and to itself, so the first comparison is sure to send the
        /// value.
        /// </summary>
        private float _curTs = float.NaN;
        private Vector3 _curEm = new(float.NaN);
        private int[]? _curLights;
        /// <summary>
        /// Packed from the lights of the first Frame call and reused after that, so callers must
        /// keep passing the same lights.
        /// </summary>
        private Vector4[]? _posRange, _colSpot;
        private readonly List<(RMesh Mesh, Matrix4x4 World, bool Moving)> _casters = new();
        /// <summary>
        /// Keyed by engine mesh, so items and shadow casters that share a mesh share one upload.
        /// </summary>
        private readonly Dictionary<Mesh, RMesh> _uploaded = new();
        private readonly Dictionary<Texture, Texture2D> _textures = new();
        private readonly Shader _lit, _depth, _sky;
        private RMaterial _litMat, _depthMat;
        private readonly Texture2D _white;
        private readonly uint _fbo, _depthTex;
        private readonly RenderTexture2D _target;
        /// <summary>
        /// The sum of the frame steps; it turns the moving shapes and feeds the sky shader's time.
        /// </summary>
        private float _time;

        private readonly bool _ui;
        private readonly Font _font;
        /// <summary>
        /// The built-in font belongs to Raylib and must not be unloaded here; only a font loaded
        /// from a file is.
        /// </summary>
        private readonly bool _ownFont;
        /// <summary>
        /// Formatted once so that frames don't build strings. Panels have entries too, which lets
        /// the widget index be used directly.
        /// </summary>
        private readonly string[] _labels = Widgets().Select(w => $"Label {w.Index}").ToArray();

        private readonly BareOptions _o;

        public BareLoop(List<DrawItem> opaque, List<DrawItem> blended, List<DrawItem> casters, bool ui, string? fontPath, BareOptions? options = null)
        {
            _o = options ?? new BareOptions();
            int map = _o.MapSize;
            _ui = ui;
            _ownFont = fontPath is not null;
            // The glyphs are loaded at 20 pixels, the size at which the labels are drawn; null and
            // 0 ask for Raylib's default character set.
            _font = fontPath is not null ? RL.LoadFontEx(fontPath, 20, null, 0) : RL.GetFontDefault();
            // The false asks for a texture and not a renderbuffer, because the lit shader has to
            // sample the depths.
            _depthTex = Rlgl.LoadTextureDepth(map, map, false);
            // The same shadow lookup as our layer: a compare sampler where the driver has one.
            bool compare = DepthCompare.Enable(_depthTex);
            if (compare) DepthCompare.SetFilter(_depthTex, _o.Taps > 1);
            // The fragment source must agree with the texture's compare setting, so the same flag
            // picks both.
            _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(compare));
            _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            _sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
            // DrawMesh binds a material's maps through these locations. Tying the BRDF slot to
            // "shadowMap" gets the depth texture bound with each lit mesh, with no separate
            // binding step.
            _lit.Locs[(int)ShaderLocationIndex.MapBrdf] = RL.GetShaderLocation(_lit, "shadowMap");
            // One white texel, bound for materials that have no texture.
            var img = RL.GenImageColor(1, 1, RColor.White);
            _white = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            _litMat = RL.LoadMaterialDefault();
            _litMat.Shader = _lit;
            _depthMat = RL.LoadMaterialDefault();
            _depthMat.Shader = _depth;
            _fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            // The framebuffer has depth only, so the struct is put together by hand. Raylib takes
            // the viewport size from the colour texture's width and height, which is why they are
            // filled in although that texture has no id.
            _target = new RenderTexture2D { Id = _fbo, Texture = new Texture2D { Width = map, Height = map }, Depth = new Texture2D { Id = _depthTex, Width = map, Height = map } };
            _litMat.Maps[(int)MaterialMapIndex.Brdf].Texture = new Texture2D { Id = _depthTex, Width = map, Height = map, Mipmaps = 1 };
            // Shapes whose renderer name starts with "Mover" are marked to turn each frame. The
            // casters below use the same test, so a shadow turns with its shape.
            foreach (var i in opaque) _opaque.Add((Upload(i.Mesh), i.Material, i.World, i.Source is MeshRenderer { Name: var n } && n.StartsWith("Mover", StringComparison.Ordinal), Indices(i.LightMask)));
            foreach (var i in blended) _blended.Add((Upload(i.Mesh), i.Material, i.World, false, Indices(i.LightMask)));
            foreach (var i in casters) _casters.Add((Upload(i.Mesh), i.World, i.Source is MeshRenderer { Name: var n } && n.StartsWith("Mover", StringComparison.Ordinal)));
            // Uniforms stay with the shader program, and as Frame doesn't touch this one, setting
            // it once is enough.
            Set(_lit, "normalOffset", 0.04f);

        }

        /// <summary>
        /// Lists the set bits of the mask: 11, binary 1011, gives 0, 1 and 3. With point lights off
        /// the list is empty, so Draw sends a light count of 0.
        /// </summary>
        private int[] Indices(uint mask) => !_o.PointLights ? [] : Enumerable.Range(0, 32).Where(b => (mask & (1u << b)) != 0).ToArray();

        private RMesh Upload(Mesh mesh)
        {
            if (_uploaded.TryGetValue(mesh, out var m)) return m;
            int vc = mesh.VertexCount, ic = mesh.IndexCount;
            m = new RMesh(vc, ic / 3);
            // The buffers are sized from the counts given to the constructor and are unmanaged
            // memory, released by UnloadMesh in Dispose.
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
            // Absent vertex data gets a neutral value: normals point up, texture coordinates are
            // zero and colours are white.
            for (int i = 0; i < vc; i++)
            {
                ((Vector3*)m.Vertices)[i] = mesh.Vertices[i];
                ((Vector3*)m.Normals)[i] = mesh.Normals?[i] ?? Vector3.UnitY;
                ((Vector2*)m.TexCoords)[i] = mesh.Uvs?[i] ?? Vector2.Zero;
                var c = mesh.Colors?[i] ?? Color.White;
                m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
            }
            for (int i = 0; i < ic; i += 3)
            {
                // Indices are 16 bits wide, so a mesh may have at most 65,536 vertices; a larger
                // index would wrap in the cast. The second and third corners are swapped, so 0, 1,
                // 2 becomes 0, 2, 1. That reverses the winding, without which culling would remove
                // the wrong side.
                m.Indices[i] = (ushort)mesh.Triangles[i];
                m.Indices[i + 1] = (ushort)mesh.Triangles[i + 2];
                m.Indices[i + 2] = (ushort)mesh.Triangles[i + 1];
            }
            // The false asks for static buffers, which suits meshes that move only through their
            // matrices. The call writes the GPU ids into m, so the cache entry has to be stored
            // afterwards.
            RL.UploadMesh(ref m, false);
            _uploaded[mesh] = m;
            return m;
        }

        private readonly Dictionary<Sprite, Texture2D> _sprites = new();

        private Texture2D SpriteTexture(Sprite s)
        {
            if (_sprites.TryGetValue(s, out var tex)) return tex;
            // The pixels need pinning only while they are copied to the GPU. The Image merely
            // points at managed memory, so it must not be passed to UnloadImage.
            fixed (byte* px = s.Pixels)
                tex = RL.LoadTextureFromImage(new Image { Data = px, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            // Clamping keeps bilinear filtering from mixing in texels of the opposite edge.
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
            _sprites[s] = tex;
            return tex;
        }

        private Texture2D Tex(Texture? t)
        {
            if (t is null) return _white;
            if (_textures.TryGetValue(t, out var tex)) return tex;
            fixed (byte* px = t.Pixels)
                tex = RL.LoadTextureFromImage(new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            // Must come before the filter is set, because trilinear filtering needs the mipmaps;
            // the call also updates the mipmap count in tex.
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, t.Filter == Flipline.Engine.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Trilinear);
            RL.SetTextureWrap(tex, TextureWrap.Repeat);
            _textures[t] = tex;
            return tex;
        }

        /// <summary>
        /// These helpers look the uniform up by name on each call. That is fine for values set once
        /// a frame; Draw uses the locations gathered in Locs instead.
        /// </summary>
        private static void Set(Shader s, string name, float v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Float);
        private static void Set(Shader s, string name, int v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Int);
        private static void Set(Shader s, string name, Vector3 v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec3);
        private static void Set(Shader s, string name, Vector2 v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec2);
        private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

        /// <summary>
        /// Vectors multiply from the left, so the rotation comes first and the shape spins about
        /// its own origin. In the other order it would circle the origin of the world.
        /// </summary>
        private Matrix4x4 Animated(Matrix4x4 world, bool moving) =>
            moving ? Matrix4x4.CreateRotationY(_time) * world : world;

        public void Frame(Matrix4x4 view, Matrix4x4 proj, Matrix4x4 lightView, Matrix4x4 lightProj, Matrix4x4 lightVP,
            RenderSettings s, SkyMaterial sky, Vector3 camPos, Vector3 sunDir, Vector3 sunColor, PointLightData[] lights, float dt)
        {
            // The passes below depend on their order: the depth map is drawn before the lit pass
            // samples it, opaque shapes before the sky and the blended ones, and the 2D overlay
            // last.
            _time += dt;
            RL.BeginDrawing();
            RL.ClearBackground(RColor.Black);

            // Shadow pass.
            if (_o.Shadows)
            {
            RL.BeginTextureMode(_target);
            RL.ClearBackground(RColor.White);
            // This camera's values don't matter. BeginMode3D is called for the depth test and
            // matrix stack it sets up, and the next two lines replace its matrices with the
            // captured ones.
            RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Orthographic));
            // The engine's matrices are made for row vectors and Raylib's for column vectors,
            // hence the transpose wherever a matrix crosses over.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
            Rlgl.SetCullFace(0); // back faces only, as the renderer does
            foreach (var (mesh, world, moving) in _casters) RL.DrawMesh(mesh, _depthMat, Matrix4x4.Transpose(Animated(world, moving)));
            // Back to culling back faces, or the lit pass would show the insides of the shapes.
            Rlgl.SetCullFace(1);
            RL.EndMode3D();
            RL.EndTextureMode();
            }

            // Lit pass.
            Set(_lit, "viewPos", camPos); Set(_lit, "sunDir", sunDir); Set(_lit, "sunColor", sunColor);
            // The intensity is multiplied into the three ambient colours here, so the shader
            // receives finished values.
            float k = s.AmbientIntensity;
            Set(_lit, "ambSky", Rgb(s.AmbientSky) * k); Set(_lit, "ambEquator", Rgb(s.AmbientEquator) * k); Set(_lit, "ambGround", Rgb(s.AmbientGround) * k);
            Set(_lit, "shadowsOn", _o.Shadows ? 1 : 0); Set(_lit, "shadowTaps", _o.Taps); Set(_lit, "shadowStrength", s.ShadowStrength); Set(_lit, "receiveShadows", 1);
            RL.SetShaderValueMatrix(_lit, RL.GetShaderLocation(_lit, "lightVP"), Matrix4x4.Transpose(lightVP));
            var posRange = _posRange ??= lights.Select(l => new Vector4(l.Position, l.Range)).ToArray();
            var colSpot = _colSpot ??= lights.Select(l => new Vector4(l.Color, l.SpotCos)).ToArray();
            // Forgets what was sent in the last frame, so the first Draw sends its full set again.
            _curLit = _curFog = _curTex = -1; _curTs = float.NaN; _curEm = new Vector3(float.NaN); _curLights = null;
            // With no lights there is no array to upload, and the call is skipped.
            if (lights.Length > 0)
            {
                RL.SetShaderValueV(_lit, RL.GetShaderLocation(_lit, "lightPosRange"), posRange, ShaderUniformDataType.Vec4, posRange.Length);
                RL.SetShaderValueV(_lit, RL.GetShaderLocation(_lit, "lightColorSpot"), colSpot, ShaderUniformDataType.Vec4, colSpot.Length);
            }
            Set(_lit, "fogMode", s.Fog ? 3 : 0);
            RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            // Looked up once a frame and handed to Draw, which spares a search by name for each
            // mesh.
            var locs = new Locs(RL.GetShaderLocation(_lit, "lit"), RL.GetShaderLocation(_lit, "emission"), RL.GetShaderLocation(_lit, "texScale"),
                RL.GetShaderLocation(_lit, "fogged"), RL.GetShaderLocation(_lit, "lightCount"), RL.GetShaderLocation(_lit, "lightIndex"),
                RL.GetShaderLocation(_lit, "useTexture"));
            foreach (var (mesh, mat, world, moving, li) in _opaque) Draw(mesh, mat, Animated(world, moving), li, locs);
            // Sky, where nothing was drawn.
            Matrix4x4.Invert(view * proj, out var inv);
            // The inverse of view times projection leads from screen positions back into the
            // world, which the full-screen sky quad needs to find its view directions.
            RL.SetShaderValueMatrix(_sky, RL.GetShaderLocation(_sky, "invViewProj"), Matrix4x4.Transpose(inv));
            Set(_sky, "camPos", camPos);
            Set(_sky, "topColor", Rgb(sky.TopColor)); Set(_sky, "horizonColor", Rgb(sky.HorizonColor)); Set(_sky, "bottomColor", Rgb(sky.BottomColor));
            Set(_sky, "sharpness", sky.HorizonSharpness); Set(_sky, "procedural", 1); Set(_sky, "sunDir", sunDir); Set(_sky, "sunColor", Rgb(sky.SunColor));
            // SunSize is an angle in degrees and the shader gets its cosine: 2 degrees gives about
            // 0.9994.
            Set(_sky, "sunCos", MathF.Cos(sky.SunSize * MathF.PI / 180)); Set(_sky, "sunGlow", sky.SunGlow); Set(_sky, "cloudiness", sky.Cloudiness);
            Set(_sky, "cloudColor", Rgb(sky.CloudColor)); Set(_sky, "stars", sky.Stars); Set(_sky, "exposure", sky.Exposure); Set(_sky, "time", _time);
            // Raylib batches some of its drawing, so the batch is flushed before GL state is
            // changed directly. LoadDrawQuad then draws with whichever shader is enabled, and with
            // the depth mask off the sky leaves no depth behind.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableShader(_sky.Id);
            Rlgl.DisableDepthMask();
            Rlgl.LoadDrawQuad();
            Rlgl.EnableDepthMask();
            Rlgl.DisableShader();

            Rlgl.DrawRenderBatchActive();
            // Blended shapes are still tested against depth but don't write it, so one can't hide
            // another drawn after it. They keep their captured order.
            Rlgl.DisableDepthMask();
            foreach (var (mesh, mat, world, _, li) in _blended) Draw(mesh, mat, world, li, locs);
            // Must be switched on again, since clearing the depth buffer in the next frame also
            // obeys this mask.
            Rlgl.EnableDepthMask();
            RL.EndMode3D();
            // A recorded HUD takes precedence over the widget grid, even when it is an empty list.
            if (_o.Hud is { } hud)
            {
                foreach (var c in hud)
                {
                    var col = new RColor(c.Color.R8, c.Color.G8, c.Color.B8, c.Color.A8);
                    var to = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
                    // Text is tested first, then a sprite, and what is left is a plain rectangle.
                    // The letter spacing is a twentieth of the size, so size 20 gives 1, the same
                    // as the labels below.
                    if (c.Text is not null) RL.DrawTextEx(_font, c.Text, c.At, c.Size, c.Size * 0.05f, col);
                    else if (c.Sprite is { } sprite)
                    {
                        var t = SpriteTexture(sprite);
                        // Uv holds fractions of the sprite and Raylib wants pixels: on a sprite 64
                        // wide, X 0.25 and Width 0.5 select 32 pixels starting at 16.
                        RL.DrawTexturePro(t, new Rectangle(c.Uv.X * t.Width, c.Uv.Y * t.Height, c.Uv.Width * t.Width, c.Uv.Height * t.Height), to, Vector2.Zero, 0f, col);
                    }
                    else RL.DrawRectangleRec(to, col);
                }
            }
            else if (_ui)
            {
                foreach (var (i, at, size, isText) in Widgets())
                {
                    if (isText) RL.DrawTextEx(_font, _labels[i], at, 20, 1, RColor.White);
                    else
                    {
                        var c = WidgetColor(i);
                        RL.DrawRectangleRec(new Rectangle(at.X, at.Y, size.X, size.Y), new RColor(c.R8, c.G8, c.B8, c.A8));
                    }
                }
            }
            RL.EndDrawing();
        }

        private readonly record struct Locs(int Lit, int Emission, int TexScale, int Fogged, int LightCount, int LightIndex, int UseTexture);

        private void Draw(RMesh mesh, Material mat, Matrix4x4 world, int[] lights, in Locs locs)
        {
            // Map 0 carries the base texture and tint, which DrawMesh passes to the shader. The
            // shadow map sits in another slot of the same material and stays bound.
            _litMat.Maps[0].Texture = Tex(mat.Texture);
            _litMat.Maps[0].Color = new RColor(mat.Color.R8, mat.Color.G8, mat.Color.B8, mat.Color.A8);
            int tex = mat.Texture is null ? 0 : 1;
            // Each uniform below follows this pattern: compare with the value last sent and call
            // Raylib only on a change.
            if (tex != _curTex) { _curTex = tex; RL.SetShaderValue(_lit, locs.UseTexture, &tex, ShaderUniformDataType.Int); }
            int lit = mat.Lit ? 1 : 0;
            if (lit != _curLit) { _curLit = lit; RL.SetShaderValue(_lit, locs.Lit, &lit, ShaderUniformDataType.Int); }
            int fog = mat.Fogged ? 1 : 0;
            if (fog != _curFog) { _curFog = fog; RL.SetShaderValue(_lit, locs.Fogged, &fog, ShaderUniformDataType.Int); }
            var em = Rgb(mat.Emission);
            if (em != _curEm) { _curEm = em; RL.SetShaderValue(_lit, locs.Emission, &em, ShaderUniformDataType.Vec3); }
            float ts = mat.TextureScale;
            if (ts != _curTs) { _curTs = ts; RL.SetShaderValue(_lit, locs.TexScale, &ts, ShaderUniformDataType.Float); }
            // Compares the array object and not its contents, which is quick; equal lists in
            // separate arrays are simply sent again.
            if (!ReferenceEquals(lights, _curLights))
            {
                _curLights = lights;
                int n = lights.Length;
                RL.SetShaderValue(_lit, locs.LightCount, &n, ShaderUniformDataType.Int);
                // With no lights the old indices stay in the shader, where the count of 0 just
                // sent covers for them.
                if (n > 0) fixed (int* p = lights) RL.SetShaderValueV(_lit, locs.LightIndex, p, ShaderUniformDataType.Int, n);
            }
            // Culling is off for this one mesh only and is restored right after it, so the next
            // mesh finds the usual state.
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(mesh, _litMat, Matrix4x4.Transpose(world));
            if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        }

        public void Dispose()
        {
            // Goes through the caches and not the draw lists, where a shared mesh can appear many
            // times and would be freed more than once.
            foreach (var m in _uploaded.Values) RL.UnloadMesh(m);
            foreach (var t in _textures.Values) RL.UnloadTexture(t);
            foreach (var t in _sprites.Values) RL.UnloadTexture(t);
            Rlgl.UnloadTexture(_depthTex);
            Rlgl.UnloadFramebuffer(_fbo);
            RL.UnloadShader(_lit); RL.UnloadShader(_depth); RL.UnloadShader(_sky);
            if (_ownFont) RL.UnloadFont(_font);
        }
    }
}
