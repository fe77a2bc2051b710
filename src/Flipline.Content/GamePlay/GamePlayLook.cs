/*
 * Builds the colours, meshes, materials and pictures that the gameplay scene shares. The colours
 * are static and usable without an instance, while the meshes, materials and sprites are made by
 * field initialisers and the constructor each time an instance is created. The scene build creates
 * one instance and passes it to the level builder, the HUD, the bike line-up and the free ride, so
 * they all refer to the same assets. Gates are assembled from boxes in a WorldMesh, and the
 * hand-drawn pictures are painted in layers with SpritePainter. The skies stand apart: a static
 * method makes them, and the scene build takes that list separately.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;

namespace Flipline.Content.GamePlay;

/// <summary>
/// The gameplay scene's palette, its shared materials, the UI's pictures and the ten skies. Made
/// once per scene build; every asset has a name of its own, so a bundle can carry them side by side.
/// </summary>
internal sealed class GamePlayLook
{
    // UI colours.
    public static readonly Color Ink = Color.FromHex("1B2233");
    public static readonly Color Panel = Color.FromHex("1F2A44F0");
    public static readonly Color PanelEdge = Color.FromHex("F6B93B");
    public static readonly Color Dim = Color.FromHex("0A0F1ACC");
    public static readonly Color Cream = Color.FromHex("FFF6E0");
    public static readonly Color Gold = Color.FromHex("FFC83D");
    public static readonly Color Go = Color.FromHex("3DBE6A");
    public static readonly Color Stop = Color.FromHex("E2553F");
    public static readonly Color Steer = Color.FromHex("3B82D6");
    public static readonly Color Boost = Color.FromHex("F08A24");
    public static readonly Color Neutral = Color.FromHex("5B6B8C");
    public static readonly Color HudBack = Color.FromHex("10182AB0");

    // World colours (vertex colours on a white material).
    public static readonly Color Grass = Color.FromHex("6FA857");
    public static readonly Color GrassDark = Color.FromHex("5E9649");
    public static readonly Color Dirt = Color.FromHex("B48A5A");
    public static readonly Color DirtDark = Color.FromHex("9C7548");
    public static readonly Color Kerb = Color.FromHex("F2F2F2");
    public static readonly Color KerbRed = Color.FromHex("D9413A");

    public readonly Color CheckPointColour = Gold;
    public readonly Color FinishColour = Color.White;

    public readonly Material World = new("GamePlay World", Color.White);

    /// <summary>Loose props, coins and hammers: their own objects, drawn with vertex colours.</summary>
    public readonly Material Prop = new("GamePlay Prop", Color.White);
    /// <summary>
    /// The emission is mostly red and green with hardly any blue, which gives coins a faint warm
    /// glow of their own where little light reaches them.
    /// </summary>
    public readonly Material CoinMaterial = new("GamePlay Coin", Color.White) { Emission = new Color(0.25f, 0.18f, 0.02f) };
    public readonly Mesh ConeMesh = PropMeshes.Cone();
    public readonly Mesh[] BarrelMeshes = { PropMeshes.Barrel("C8372D", 0), PropMeshes.Barrel("2E6FBF", 1), PropMeshes.Barrel("E3B02A", 2) };
    public readonly Mesh CoinMesh = PropMeshes.Coin();
    public readonly Mesh HammerMesh = PropMeshes.Hammer();
    /// <summary>
    /// Both gates come from one static method run during construction; it can read Gold and Ink
    /// because those are static and set by then.
    /// </summary>
    public readonly Mesh CheckPointGate = GateMesh(false);
    public readonly Mesh FinishGate = GateMesh(true);
    public readonly Material Gate = new("GamePlay Gate", Color.White);
    public readonly Material Banner = new("GamePlay Banner", Color.White) { Emission = new Color(0.12f, 0.1f, 0.02f) };

    public readonly Sprite Round = Sprites.RoundedRect(64, 64, 18, "GamePlay Round");
    /// <summary>
    /// The radius of 15 is one short of half the 32 pixel height, so the ends come out as nearly
    /// full half circles.
    /// </summary>
    public readonly Sprite Pill = Sprites.RoundedRect(64, 32, 15, "GamePlay Pill");
    /// <summary>
    /// Shares its 64 by 64 size and corner radius of 18 with Round, so the outline follows the
    /// filled shape's edge when both are drawn at the same size. Change the two together.
    /// </summary>
    public readonly Sprite Frame = Sprites.RoundedFrame(64, 64, 18, 4, "GamePlay Frame");
    public readonly Sprite Disc = Sprites.Circle(128, "GamePlay Disc");
    public readonly Sprite Dot = Sprites.Circle(24, "GamePlay Dot");
    public readonly Sprite Left = Sprites.Arrow(96, ArrowDirection.Left, "GamePlay Left");
    public readonly Sprite Right = Sprites.Arrow(96, ArrowDirection.Right, "GamePlay Right");
    public readonly Sprite Up = Sprites.Arrow(96, ArrowDirection.Up, "GamePlay Up");
    public readonly Sprite Down = Sprites.Arrow(96, ArrowDirection.Down, "GamePlay Down");
    public readonly Sprite PauseIcon = Sprites.Pause(64, "GamePlay Pause");
    public readonly Sprite PlayIcon = Sprites.Play(64, "GamePlay Play");
    public readonly Sprite LockIcon = Sprites.Lock(64, "GamePlay Lock");
    public readonly Sprite StarIcon = Sprites.Star(96, "GamePlay Star");
    public readonly Sprite HomeIcon = Sprites.Home(64, "GamePlay Home");
    public readonly Sprite RestartIcon = Sprites.Restart(64, "GamePlay Restart");
    public readonly Sprite CheckIcon = Sprites.Check(64, "GamePlay Check");
    public readonly Sprite CrossIcon = Sprites.Cross(64, "GamePlay Cross");
    public readonly Sprite Flame = FlameSprite();
    public readonly Sprite Flag = FlagSprite();
    public readonly Sprite Clock = ClockSprite();
    public readonly Sprite Coin = CoinSprite();

    /// <summary>Praise pictures for a landed stunt, and the ones for a stunt that ended on the ground.</summary>
    public readonly List<Sprite?> Good;
    public readonly List<Sprite?> Bad;

    public GamePlayLook()
    {
        // The three differ in disc colour and name only. The name has to differ too, since a
        // bundle tells assets of one kind apart by it.
        Good = new List<Sprite?> { Badge("GamePlay Praise Gold", Gold, StarShape), Badge("GamePlay Praise Green", Go, StarShape), Badge("GamePlay Praise Blue", Steer, StarShape) };
        Bad = new List<Sprite?> { Badge("GamePlay Oops", Stop, CrossShape) };
    }

    /// <summary>Ten skies: clear noon, warm morning, golden evening, hazy, overcast, dusk, night, mint, pink dawn, storm.</summary>
    public static List<SkyMaterial> Skies() => new()
    {
        Sky("Sky Noon", "3E7BD9", "BFDDF5", "6E7F6A", 0.1f),
        Sky("Sky Morning", "5B93DB", "F4E1C1", "7A7A66", 0.25f),
        Sky("Sky Evening", "3A4F8F", "F7A35C", "5E4B3C", 0.2f, sun: "FFC27A"),
        Sky("Sky Haze", "8DA9C4", "E3E6E8", "8A8A80", 0.35f),
        Sky("Sky Overcast", "7C8794", "C9CED4", "6D7068", 0.85f),
        Sky("Sky Dusk", "2D2E5C", "C86B6B", "3D3440", 0.3f, sun: "FF9A6A", stars: 0.3f),
        Sky("Sky Night", "0B1230", "2D3D6B", "1A1C24", 0.1f, sun: "DDE6FF", stars: 1f, exposure: 0.9f),
        Sky("Sky Mint", "3FA7C9", "D7F2E8", "6C8A70", 0.15f),
        Sky("Sky Dawn", "6A6FB8", "F6BFD0", "7A6670", 0.2f, sun: "FFD2B0"),
        Sky("Sky Storm", "454E5E", "8E97A3", "4A4A48", 1f, exposure: 0.85f),
    };

    /// <summary>
    /// The optional arguments hold the ordinary daytime values, so a sky passes only what departs
    /// from them: Sky Storm, for instance, sets its exposure to 0.85 and keeps the default sun and
    /// no stars. Each call makes a new material, so code that must refer to the same sky has to
    /// share one list.
    /// </summary>
    private static SkyMaterial Sky(string name, string top, string horizon, string bottom, float clouds, string sun = "FFF3D6", float stars = 0, float exposure = 1f) =>
        new(name, Color.FromHex(top), Color.FromHex(horizon), Color.FromHex(bottom))
        {
            Cloudiness = clouds,
            SunColor = Color.FromHex(sun),
            Stars = stars,
            Exposure = exposure,
            Kind = SkyKind.Procedural,
        };

    /// <summary>Two posts and a banner across the track; the finish's banner is chequered.</summary>
    private static Mesh GateMesh(bool finish)
    {
        var m = new WorldMesh();
        // The post centres stand 1.2 outside each edge of the track. With a post 0.35 wide and a
        // foot 0.9 wide, that leaves 1.025 clear beside the post and 0.75 beside the foot.
        float half = LevelPlans.TrackWidth * 0.5f + 1.2f;
        var post = finish ? Color.FromHex("E8E8E8") : Color.FromHex("2B3550");
        foreach (float side in new[] { -1f, 1f })
        {
            // The centre sits at half the height, so the post runs from 0 to 4.6 and the mesh's
            // origin lies on the ground in the middle of the track.
            m.Box(new Vector3(side * half, 2.3f, 0), new Vector3(0.35f, 4.6f, 0.35f), 0, post);
            m.Box(new Vector3(side * half, 0.1f, 0), new Vector3(0.9f, 0.2f, 0.9f), 0, WorldMesh.Shade(post, 0.8f));
        }
        if (finish)
        {
            int cells = 16;
            // Sixteen cells share the span between the post centres exactly: the first starts at
            // -half and the last ends at +half. The two rows are centred on 4.15 and 4.6, so the
            // banner reaches from 3.925 to 4.825.
            float w = 2 * half / cells;
            for (int i = 0; i < cells; i++)
                for (int row = 0; row < 2; row++)
                    m.Box(new Vector3(-half + w * (i + 0.5f), 4.15f + row * 0.45f, 0), new Vector3(w, 0.45f, 0.18f), 0,
                        (i + row) % 2 == 0 ? Color.White : Ink);
        }
        else
        {
            m.Box(new Vector3(0, 4.35f, 0), new Vector3(2 * half, 0.8f, 0.18f), 0, Gold, Gold);
            // The stripe is 0.2 deep against the board's 0.18, so it stands out 0.01 on both
            // faces. At equal depth the two surfaces would coincide and flicker.
            m.Box(new Vector3(0, 4.35f, 0), new Vector3(2 * half * 0.5f, 0.3f, 0.2f), 0, Color.White);
        }
        // The checkpoint mesh may share its name with the Gate material, because the scene keeps
        // names apart per asset type.
        return m.ToMesh(finish ? "GamePlay Finish Gate" : "GamePlay Gate");
    }

    // ---- pictures ------------------------------------------------------------------------

    private delegate void Shape(SpritePainter p, float size, Color color);

    /// <summary>
    /// Paints from back to front, so the order matters: a white disc of radius 78, a coloured one
    /// of radius 68 that leaves a 10 pixel white rim, then the white shape on top. A shape must
    /// stay within the inner disc, or it merges with the rim.
    /// </summary>
    private static Sprite Badge(string name, Color ring, Shape shape)
    {
        const int size = 160;
        var p = new SpritePainter(size, size)
            .FillCircle(size / 2f, size / 2f, size / 2f - 2, Color.White)
            .FillCircle(size / 2f, size / 2f, size / 2f - 12, ring);
        shape(p, size, Color.White);
        return p.ToSprite(name);
    }

    private static void StarShape(SpritePainter p, float size, Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is the top because y grows downwards, and moves on 36
            // degrees per point.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are tips and odd ones the notches between them. At size 160 the tips lie
            // 57.6 from the centre, inside the badge's disc of 68, and the notches 24; point 0
            // lands on (80, 22.4).
            float r = (i % 2 == 0 ? 0.36f : 0.15f) * size;
            pts[i] = new Vector2(size / 2 + r * MathF.Cos(a), size / 2 + r * MathF.Sin(a));
        }
        p.FillPolygon(pts, color);
    }

    private static void CrossShape(SpritePainter p, float size, Color color)
    {
        // Both strokes span the same square, 51.2 to 108.8 at size 160, so they cross in the
        // centre of the badge.
        p.StrokeLine(size * 0.32f, size * 0.32f, size * 0.68f, size * 0.68f, size * 0.1f, color);
        p.StrokeLine(size * 0.68f, size * 0.32f, size * 0.32f, size * 0.68f, size * 0.1f, color);
    }

    private static Sprite FlameSprite()
    {
        const int s = 96;
        // The points go round the outline in order, starting at the tip. The last two make a
        // smaller tongue on the left and the dip beside it, so the shape is concave and reordering
        // them would make the outline cross itself.
        Span<Vector2> outer = stackalloc Vector2[]
        {
            new(s * 0.5f, s * 0.06f), new(s * 0.72f, s * 0.36f), new(s * 0.8f, s * 0.62f), new(s * 0.7f, s * 0.86f),
            new(s * 0.5f, s * 0.95f), new(s * 0.3f, s * 0.86f), new(s * 0.2f, s * 0.62f), new(s * 0.3f, s * 0.4f), new(s * 0.42f, s * 0.5f),
        };
        return new SpritePainter(s, s).FillPolygon(outer, Color.White).ToSprite("GamePlay Flame");
    }

    private static Sprite FlagSprite()
    {
        const int s = 64;
        var p = new SpritePainter(s, s).StrokeLine(s * 0.2f, s * 0.1f, s * 0.2f, s * 0.92f, 5, Color.White);
        // Squares with an even x + y are painted and the others left empty, which gives the
        // chequered cloth. It starts at x = 15.36, right beside the pole, whose 5 pixel stroke
        // around 12.8 ends at 15.3.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 5; x++)
                if ((x + y) % 2 == 0) p.FillRoundedRect(s * 0.24f + x * 7.5f, s * 0.12f + y * 7.5f, 7.5f, 7.5f, 0, Color.White);
        return p.ToSprite("GamePlay Flag");
    }

    private static Sprite ClockSprite()
    {
        const int s = 64;
        // The longer hand points straight up and the shorter one to about four o'clock. Both end
        // inside the ring, whose inner edge is 22.6 from the centre.
        return new SpritePainter(s, s)
            .StrokeCircle(s / 2f, s / 2f, s * 0.4f, 6, Color.White)
            .StrokeLine(s / 2f, s / 2f, s / 2f, s * 0.24f, 5, Color.White)
            .StrokeLine(s / 2f, s / 2f, s * 0.68f, s * 0.58f, 5, Color.White)
            .ToSprite("GamePlay Clock");
    }

    private static Sprite CoinSprite()
    {
        const int s = 64;
        // The smaller, lighter disc covers all but about 5 pixels of the dark one, which remains
        // as the rim, and the upright bar repeats the rim's colour. Unlike the white icons, this
        // picture carries its own colours, so a tint would alter them.
        return new SpritePainter(s, s)
            .FillCircle(s / 2f, s / 2f, s * 0.46f, Color.FromHex("C98B12"))
            .FillCircle(s / 2f, s / 2f, s * 0.38f, Color.FromHex("FFD34D"))
            .StrokeLine(s / 2f, s * 0.3f, s / 2f, s * 0.7f, 6, Color.FromHex("C98B12"))
            .ToSprite("GamePlay Coin");
    }
}
