/*
 * Builds the showcase world in one pass when its scene source is run, and leaves per-frame work to
 * the components it attaches. Build makes the settings, sun, camera and ground, calls a helper for
 * each group of props, runs the rider and UI hooks, and finally adds the ShowcaseDirector, which
 * needs the settings, sun and sky made earlier. The helpers share one floor plan around the
 * origin: movers out to 12, ramps at 13, lamps at 16 and boxes from about 16 outwards, so a
 * changed radius has to be checked against the others.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Showcase;

/// <summary>
/// A scene that shows what the renderer does: lit boxes with shadows on a checkered ground, ten
/// weathers (W / Q to step, or on a timer), sparks and smoke, a skid strip written as it goes,
/// lamp posts and flashing police lights (L), brake lights. C stops the camera, P the particles.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>
    /// The lambda is needed because a method group does not fill in Build's optional second
    /// parameter.
    /// </summary>
    public static SceneSource Source { get; } = new CodeSceneSource(Name, scene => Build(scene));

    public static SceneSource Create(ShowcaseOptions options) => new CodeSceneSource(Name, scene => Build(scene, options));

    /// <summary>
    /// One mesh serves all the static boxes; with sides of 1, a box's LocalScale is its size in
    /// world units.
    /// </summary>
    private static readonly Mesh Cube = Meshes.Box(Vector3.One, "Unit Box");

    public static void Build(Scene scene, ShowcaseOptions? options = null)
    {
        var o = options ?? new ShowcaseOptions();

        var settingsObject = new SceneObject("Render Settings", scene);
        var settings = settingsObject.AddComponent<RenderSettings>();

        var sunObject = new SceneObject("Sun", scene);
        // Positive pitch tilts forward downwards (the spark fountain uses -90 to point up), so the
        // sun shines down at 50 degrees.
        sunObject.Transform.EulerAngles = new Vector3(50, -35, 0);
        var sun = sunObject.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Shadows = true;

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = "MainCamera" };
        // This pose stays only while the orbit is off; a running ShowcaseOrbit overwrites it in
        // AfterFrame, starting near (0, 10, -24).
        cameraObject.Transform.Position = new Vector3(0, 9, -24);
        cameraObject.Transform.LookAt(new Vector3(0, 1, 0));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.Far = 400;
        camera.ShadowDistance = 70;
        var sky = cameraObject.AddComponent<CameraSky>();
        var orbit = cameraObject.AddComponent<ShowcaseOrbit>();
        // The component is added even when the orbit is not wanted, because ToggleOrbit searches
        // inactive ones too and can switch it on later.
        orbit.Enabled = o.OrbitCamera;

        // The ground is laid in tiles so that each part is lit only by the lamps near it.
        var ground = new SceneObject("Ground", scene);
        var checker = Texture.Checker(256, 8, Color.FromHex("8A9A7A"), Color.FromHex("7A8A6C"), "Ground Checker");
        checker.Filter = TextureFilter.Bilinear; // mipmapped, so the far ground does not shimmer
        var groundMaterial = new Material("Ground", Color.White) { Texture = checker, TextureScale = 5 };
        var tile = Meshes.Plane(40, 40, 2, 2, "Ground Tile");
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 6; z++)
            {
                var t = new SceneObject($"Tile {x},{z}", ground.Transform);
                // Tile positions run from -100 to 100 in steps of 40, the tile's own size, so the
                // 36 tiles meet edge to edge. Change the step and the mesh size together.
                t.Transform.Position = new Vector3(-100 + x * 40, 0, -100 + z * 40);
                var tr = t.AddComponent<MeshRenderer>();
                tr.Mesh = tile;
                tr.Material = groundMaterial;
                tr.Static = true;
                tr.CastShadows = false;
            }

        BuildBoxes(scene, o.StaticBoxes);
        BuildMovers(scene, o.MovingObjects);
        BuildRamps(scene);
        BuildLamps(scene, o.LampPosts);
        BuildPoliceBike(scene);
        BuildSkidStrip(scene);
        // Without this call none of the scene's own emitters exist, and the P key has only
        // hook-made ones to act on.
        if (o.Particles) BuildParticles(scene);

        var rider = new SceneObject("Rider Stand", scene);
        rider.Transform.Position = new Vector3(4, 0, -6);
        var plinth = new SceneObject("Plinth", rider.Transform);
        // Half the 0.1 height, which puts the plinth's top at 0.1, the height at which
        // ShowcaseRider places its rider.
        plinth.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var plinthRenderer = plinth.AddComponent<MeshRenderer>();
        plinthRenderer.Mesh = Meshes.Cylinder(0.8f, 0.1f, 32, "Plinth");
        plinthRenderer.Material = new Material("Plinth", Color.FromHex("C8C0B0"));
        (o.AddRider ?? ShowcaseRider.Build)(rider);

        // Both hooks run before the ShowcaseDirector is added below, so a builder cannot find it
        // yet and has to look it up later.
        var ui = new SceneObject("UI", scene);
        (o.AddUi ?? ShowcaseUi.Build)(ui);

        var director = settingsObject.AddComponent<ShowcaseDirector>();
        director.Settings = settings;
        director.Sun = sun;
        director.Skies.Add(sky);
        director.AutoCycle = o.AutoCycleWeather;
        director.WeatherSeconds = o.WeatherSeconds;
        // Any index works: the director wraps it on its first frame, so -1 picks the last weather.
        // Its applied index starts at -1, which makes that frame apply the weather even when this
        // is 0.
        director.Weather = o.StartWeather;
    }

    /// <summary>A fixed pseudo-random number in 0…1 for an index, so the layout is the same every run.</summary>
    private static float Hash(int i, int salt)
    {
        // Relies on C#'s default unchecked arithmetic: the first product passes the int range from
        // i = 30 and must wrap. The salt gives one index several unrelated values, one for each
        // property of a box.
        uint h = (uint)(i * 73856093) ^ (uint)(salt * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        // Keeps the low 24 bits, which a float holds exactly, and divides by their maximum, so
        // both 0 and 1 can come out.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static readonly Material[] Palette =
    {
        new("Brick", Color.FromHex("B0563C")),
        new("Sand", Color.FromHex("D8C08A")),
        new("Slate", Color.FromHex("5C6C80")),
        new("Moss", Color.FromHex("6A8A4A")),
        new("Chalk", Color.FromHex("E6E2DA")),
    };

    private static void BuildBoxes(Scene scene, int count)
    {
        var root = new SceneObject("Boxes", scene);
        const float spacing = 3.2f;
        // Sizes a square grid with spare cells: the 80 covers the cells lost to the empty middle,
        // about π × 5² = 79 at this spacing. For 400 boxes, √540 rounds up to 24 cells a side.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count * 1.15f + 80));
        int placed = 0;
        // Cells are taken row by row from the lowest z until enough boxes stand. The second limit
        // lets rows run on past the square, to twice its depth, and ends the loop if cells run
        // out.
        for (int i = 0; placed < count && i < side * side * 2; i++)
        {
            // Centres the grid on the origin: with 24 a side, i = 0 gives (-12, -12), which lands
            // at -38.4 on both axes.
            int gx = i % side - side / 2, gz = i / side - side / 2;
            var pos = new Vector3(gx * spacing, 0, gz * spacing);
            // Tests the cell before the shift of up to 0.4 an axis is added, so a box centre can
            // end slightly inside 16.
            if (pos.Length() < 16) continue; // keep the middle free for the show
            float h = 0.6f + Hash(i, 1) * 3.4f;
            float w = 0.8f + Hash(i, 2) * 1.6f;
            var box = new SceneObject($"Box {placed}", root.Transform);
            // Raising the box by half its height stands it on the ground, whatever height the hash
            // gave.
            box.Transform.Position = pos + new Vector3((Hash(i, 3) - 0.5f) * 0.8f, h * 0.5f, (Hash(i, 4) - 0.5f) * 0.8f);
            box.Transform.EulerAngles = new Vector3(0, Hash(i, 5) * 90, 0);
            box.Transform.LocalScale = new Vector3(w, h, 0.8f + Hash(i, 6) * 1.6f);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = Cube;
            // Hash can return exactly 1, which would give index 5 in a palette of 5; the remainder
            // brings it back to 0.
            r.Material = Palette[(int)(Hash(i, 7) * Palette.Length) % Palette.Length];
            r.Static = true;
            placed++;
        }
    }

    private static void BuildMovers(Scene scene, int count)
    {
        var root = new SceneObject("Movers", scene);
        var shapes = new[]
        {
            Meshes.Sphere(0.6f, 24, 16), Meshes.Capsule(0.35f, 1.4f), Meshes.Torus(0.5f, 0.18f), Meshes.Wheel(0.55f, 0.22f),
            Meshes.Cone(0.5f, 1.2f), Meshes.Cylinder(0.4f, 1.2f), Meshes.Box(new Vector3(0.9f, 0.9f, 0.9f)),
        };
        var colours = new[] { "E84A3C", "F2B33D", "3DA4F2", "7BD148", "B25CE6", "F27BC4", "3DDBC8" };
        for (int i = 0; i < count; i++)
        {
            // Three rings, at 7, 9.5 and 12, taken in turn. With 24 movers the angle grows by 15
            // degrees each, so a ring holds 8 of them 45 degrees apart.
            float ring = 7 + (i % 3) * 2.5f;
            float a = i * MathF.PI * 2 / count;
            var m = new SceneObject($"Mover {i}", root.Transform);
            // ShowcaseMover takes this 1.2 as its middle height on its first frame and then bobs
            // between 0.8 and 1.6.
            m.Transform.Position = new Vector3(MathF.Cos(a) * ring, 1.2f, MathF.Sin(a) * ring);
            var r = m.AddComponent<MeshRenderer>();
            r.Mesh = shapes[i % shapes.Length];
            r.Material = new Material($"Mover {i}", Color.FromHex(colours[i % colours.Length]));
            var spin = m.AddComponent<ShowcaseMover>();
            // Offsets each sine by 0.7 radians from the one before, so neighbours do not bob in
            // step.
            spin.Phase = i * 0.7f;
            spin.DegreesPerSecond = 40 + (i % 5) * 25;
        }
    }

    private static void BuildRamps(Scene scene)
    {
        var mesh = Meshes.Ramp(3, 1.2f, 5);
        var material = new Material("Ramp", Color.FromHex("9A8A7A"));
        for (int i = 0; i < 4; i++)
        {
            var ramp = new SceneObject($"Ramp {i}", scene);
            // Places the ramps on the diagonals, at 45, 135, 225 and 315 degrees, about 9.2 from
            // the centre along each axis.
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            ramp.Transform.Position = new Vector3(MathF.Cos(a) * 13, 0, MathF.Sin(a) * 13);
            ramp.Transform.EulerAngles = new Vector3(0, i * 90 + 45, 0);
            var r = ramp.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.Static = true;
        }
    }

    private static void BuildLamps(Scene scene, int count)
    {
        var pole = Meshes.Cylinder(0.08f, 3.2f, 12, "Lamp Pole");
        var bulb = Meshes.Sphere(0.18f, 12, 8, "Lamp Bulb");
        var poleMat = new Material("Lamp Pole", Color.FromHex("3A3A40"));
        var bulbMat = new Material("Lamp Bulb", Color.FromHex("FFE8B0")) { Lit = false, Emission = Color.FromHex("FFD890") };
        for (int i = 0; i < count; i++)
        {
            // The half step starts 8 lamps at 22.5 degrees and keeps them off the ramps'
            // diagonals.
            float a = (i + 0.5f) * MathF.PI * 2 / Math.Max(1, count);
            var lamp = new SceneObject($"Lamp {i}", scene);
            lamp.Transform.Position = new Vector3(MathF.Cos(a) * 16, 0, MathF.Sin(a) * 16);
            var p = new SceneObject("Pole", lamp.Transform);
            p.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            var pr = p.AddComponent<MeshRenderer>();
            pr.Mesh = pole;
            pr.Material = poleMat;
            pr.Static = true;
            var b = new SceneObject("Bulb", lamp.Transform);
            // The pole ends at 3.2, so a bulb of radius 0.18 centred here overlaps its tip and
            // leaves no gap.
            b.Transform.LocalPosition = new Vector3(0, 3.3f, 0);
            var br = b.AddComponent<MeshRenderer>();
            br.Mesh = bulb;
            br.Material = bulbMat;
            br.CastShadows = false;
            var light = b.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = Color.FromHex("FFD8A0");
            light.Intensity = 1.6f;
            // From 3.3 up, a range of 9 meets the ground about 8.4 from the pole; with 8 lamps
            // some 12.2 apart, neighbouring pools overlap.
            light.Range = 9;
        }
    }

    private static void BuildPoliceBike(Scene scene)
    {
        var bike = new SceneObject("Police Bike", scene);
        bike.Transform.Position = new Vector3(-5, 0, -5);
        bike.Transform.EulerAngles = new Vector3(0, 30, 0);
        Part(bike, "Body", Meshes.Box(new Vector3(0.5f, 0.6f, 1.8f)), new Vector3(0, 0.8f, 0), new Material("Police White", Color.FromHex("F0F0F0")));
        var wheel = Meshes.Wheel(0.4f, 0.16f);
        var tyre = new Material("Tyre", Color.FromHex("202024"));
        // The centre height equals the wheel's 0.4 radius, so the tyre touches the ground.
        Part(bike, "Front Wheel", wheel, new Vector3(0, 0.4f, 0.85f), tyre);
        Part(bike, "Rear Wheel", wheel, new Vector3(0, 0.4f, -0.85f), tyre);

        var flasher = bike.AddComponent<ShowcasePoliceFlasher>();
        // The flasher switches both the Light and the MeshRenderer on a beacon, so the two must
        // stay on the same object, as Beacon builds them.
        flasher.Red = Beacon(bike, "Red Beacon", new Vector3(-0.18f, 1.25f, 0.5f), Color.FromHex("FF2020"));
        flasher.Blue = Beacon(bike, "Blue Beacon", new Vector3(0.18f, 1.25f, 0.5f), Color.FromHex("2040FF"));

        // Sits just behind the body, whose back is at -0.9. The flasher holds no reference to it,
        // so it stays lit when L stops the beacons.
        var brake = Part(bike, "Brake Light", Meshes.Box(new Vector3(0.3f, 0.12f, 0.05f)), new Vector3(0, 0.95f, -0.92f),
            new Material("Brake Light", Color.FromHex("FF3020")) { Lit = false, Emission = Color.FromHex("C01000") });
        var brakeLight = brake.AddComponent<Light>();
        brakeLight.Color = Color.FromHex("FF2010");
        brakeLight.Intensity = 3;
        brakeLight.Range = 3;
    }

    /// <summary>
    /// Positions are local to the parent, so the bike's place and turn carry over. The object is
    /// returned so that callers can add a Light to it.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    private static Light Beacon(SceneObject bike, string name, Vector3 at, Color color)
    {
        var o = Part(bike, name, Meshes.Sphere(0.09f, 12, 8), at, new Material(name, color) { Lit = false, Emission = color * 0.5f });
        var l = o.AddComponent<Light>();
        l.Color = color;
        l.Intensity = 4;
        l.Range = 7;
        return l;
    }

    private static void BuildSkidStrip(Scene scene)
    {
        var strip = new SceneObject("Skid Strip", scene);
        var r = strip.AddComponent<MeshRenderer>();
        r.Material = new Material("Skid Mark", new Color(0.05f, 0.05f, 0.05f, 0.85f)) { Transparent = true, DoubleSided = true };
        r.CastShadows = false;
        // No mesh is set on the renderer here, only its material. The writer goes on last, so the
        // renderer is already there to be found.
        strip.AddComponent<ShowcaseSkidWriter>();
    }

    private static void BuildParticles(Scene scene)
    {
        var fountain = new SceneObject("Sparks", scene);
        fountain.Transform.Position = new Vector3(0, 0.2f, 0);
        fountain.Transform.EulerAngles = new Vector3(-90, 0, 0); // forward points up
        var sparks = fountain.AddComponent<ParticleEmitter>();
        // At this rate and a lifetime of about 1.8 seconds, roughly 250 sparks are alive at once.
        sparks.EmissionRate = 140;
        sparks.StartLifetime = 1.8f;
        sparks.LifetimeVariation = 0.4f;
        sparks.StartSpeed = 7;
        sparks.SpeedVariation = 0.3f;
        sparks.ConeAngle = 18;
        sparks.GravityModifier = 0.9f;
        sparks.StartSize = 0.16f;
        sparks.EndSize = 0.4f;
        sparks.StartColor = Color.FromHex("FFB040");
        // Zero alpha at the end fades each spark out instead of letting it vanish at full
        // strength.
        sparks.EndTint = new Color(1, 0.3f, 0.1f, 0);
        // A separate material borrows only the default's texture, so making the sparks additive
        // leaves the shared default material unchanged.
        sparks.Material = new Material("Sparks", Color.White) { Texture = ParticleEmitter.DefaultMaterial.Texture, Additive = true, Lit = false, DoubleSided = true };
        sparks.Seed = 3;

        var chimney = new SceneObject("Smoke", scene);
        chimney.Transform.Position = new Vector3(6, 0.5f, 4);
        var smoke = chimney.AddComponent<ParticleEmitter>();
        smoke.Shape = ParticleShape.Sphere;
        smoke.Radius = 0.4f;
        smoke.EmissionRate = 14;
        smoke.StartLifetime = 4.5f;
        smoke.StartSpeed = 0.5f;
        // Negative gravity makes the smoke drift upwards.
        smoke.GravityModifier = -0.06f;
        smoke.StartSize = 1.0f;
        smoke.EndSize = 3.2f;
        smoke.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.45f);
        smoke.Seed = 5;
    }
}
