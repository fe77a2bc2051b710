using System.Numerics;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;

namespace Flipline.Engine.Tests.Documents;

public enum Gear { Neutral, First, Second, Reverse = -1 }

[Flags]
public enum Lights { None = 0, Head = 1, Tail = 2, Siren = 4, All = Head | Tail | Siren }

public sealed class MeshAsset : Asset { }

public sealed class ClipAsset : Asset { }

/// <summary>A nested record: written inline, may contain lists, records and references.</summary>
public sealed class Curve
{
    public float Scale = 1;
    public List<Vector2> Keys = new();
    public Curve? Next;
    public Transform? Follow;
}

public sealed class Marker : Behaviour
{
    public int Number;
}

/// <summary>A component that is not a behaviour (no enabled flag).</summary>
public sealed class Box : Component
{
    public Vector3 Size = Vector3.One;
}

/// <summary>One member of every kind a document can hold.</summary>
public sealed class Gadget : Behaviour
{
    public bool Flag;
    public byte U8;
    public sbyte S8;
    public short S16;
    public ushort U16;
    public int S32;
    public uint U32;
    public long S64;
    public ulong U64;
    public float F32;
    public double F64;
    public decimal Money;
    public string? Text;
    public string? NoText;
    public Gear Gear;
    public Lights Lights;
    public Lights AllLights;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q;
    public Color Tint;
    public Color Exact;
    public int? Maybe;
    public int? Nothing;
    public float[] Floats = Array.Empty<float>();
    public double[] Doubles = Array.Empty<double>();
    public List<string?> Names = new();
    public List<int[]> Grid = new();
    public List<Color> Colors = new();
    public Curve? Curve;
    public List<Curve> Curves = new();
    public SceneObject? Target;
    public Transform? Pivot;
    public Marker? Marker;
    public Component? AnyComponent;
    public Behaviour? Self;
    public List<SceneObject?> Crowd = new();
    public Marker[] Markers = Array.Empty<Marker>();
    public MeshAsset? Mesh;
    public ClipAsset? Clip;
    public List<MeshAsset> Meshes = new();
    [SceneField] private float _secret;
    [SceneField] public string Label { get; set; } = "";
    [RuntimeOnly] public int Frames;

    public float Secret { get => _secret; set => _secret = value; }
}

/// <summary>The component the error messages talk about.</summary>
public sealed class Checkpoint : Behaviour
{
    public float radius;
    public byte tier;
    public int index;
    public Gear gear;
    public Lights lights;
    public Color tint;
    public Curve? curve;
    public SceneObject? next;
    public Transform? pivot;
    public Marker? marker;
    public Component? any;
    public MeshAsset? mesh;
    public List<List<int>>? nested;
}

/// <summary>An engine-style component that reads its fields (and a reference) when it is attached.</summary>
public sealed class Sizer : Component
{
    public float Size;
    public Transform? Anchor;
    [RuntimeOnly] public string SeenAtAttach = "";

    protected internal override void OnAttached() => SeenAtAttach = $"size={Size} anchor={Anchor?.Owner.Name ?? "-"}";
}

/// <summary>Holds a member type that documents cannot keep.</summary>
public sealed class Unstorable : Behaviour
{
    public Dictionary<string, int> Table = new();
}

/// <summary>A behaviour that cannot work without its target and at least one item.</summary>
public sealed class Needy : Behaviour
{
    [RequiredReference] public SceneObject? Target;
    [RequiredReference] public List<SceneObject?> Items = new();
    public List<NeedyEntry> Entries = new();
}

/// <summary>A record of <see cref="Needy"/> with a reference of its own that must be filled.</summary>
public sealed class NeedyEntry
{
    [RequiredReference] public SceneObject? Root;
    public int Count;
}

/// <summary>Collects lifecycle notes per director.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();
}

/// <summary>Writes what it sees at each callback into the director's journal.</summary>
public sealed class Probe : Behaviour
{
    public string label = "";
    public int value;
    public SceneObject? peer;

    private void Note(string what) => Director.GetOrCreateService(_ => new Journal()).Lines.Add($"{label}.{what}");

    protected override void OnCreate() => Note($"create value={value} peer={peer?.Transform.PathName ?? "-"}");
    protected override void OnShown() => Note("shown");
}

internal static class Fixtures
{
    public static ComponentRegistry Registry()
    {
        var r = new ComponentRegistry();
        r.Register<Marker>();
        r.Register<Box>();
        r.Register<Gadget>();
        r.Register<Checkpoint>();
        r.Register<Probe>();
        r.Register<Unstorable>();
        r.Register<Sizer>();
        r.Register<Needy>();
        r.Register<Flipline.Engine.Physics.RigidBody>();
        return r;
    }

    /// <summary>Single quotes stand for double quotes, so documents read well inside C# strings.</summary>
    public static string J(string text) => text.Replace('\'', '"');
}
