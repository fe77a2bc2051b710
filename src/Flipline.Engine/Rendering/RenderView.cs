using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>One mesh to draw with one material at one world matrix (row vectors, our coordinates).</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;

    /// <summary>Squared distance from the camera to the item's centre; the sort key.</summary>
    public float Distance;

    public bool CastShadows;
    public bool ReceiveShadows;

    /// <summary>Bit n set: the view's point light n reaches this item.</summary>
    public uint LightMask;

    /// <summary>What asked for the draw: a <see cref="MeshRenderer"/>, a <see cref="ParticleEmitter"/> or a static batch (its name).</summary>
    public object Source;
}

/// <summary>A growable array of draw items, reused frame after frame.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[64];
    private float[] _keys = new float[64];

    public int Count { get; private set; }

    public ref DrawItem this[int i] => ref _items[i];

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public ref DrawItem Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }

    public void Clear()
    {
        // Drop references so that destroyed meshes can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Nearest first, or farthest first (by <see cref="DrawItem.Distance"/>); allocates nothing.</summary>
    internal void SortByDistance(bool farFirst)
    {
        if (Count < 2) return;
        if (_keys.Length < _items.Length) _keys = new float[_items.Length];
        for (int i = 0; i < Count; i++) _keys[i] = farFirst ? -_items[i].Distance : _items[i].Distance;
        Array.Sort(_keys, _items, 0, Count);
    }
}

/// <summary>A point or spot light as the shader gets it.</summary>
public struct PointLightData
{
    public Vector3 Position;
    public Vector3 Direction;

    /// <summary>Colour times intensity.</summary>
    public Vector3 Color;
    public float Range;

    /// <summary>Cosine of the spot's half-angle; −2 for a point light.</summary>
    public float SpotCos;
}

/// <summary>The six planes of a view volume; tests boxes against it.</summary>
public readonly struct Frustum
{
    private readonly Plane _l, _r, _b, _t, _n, _f;

    /// <summary>From a row-vector view-projection matrix with OpenGL depth (−1…1).</summary>
    public Frustum(in Matrix4x4 m)
    {
        _l = Make(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _r = Make(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _b = Make(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _t = Make(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        _n = Make(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43);
        _f = Make(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    private static Plane Make(float a, float b, float c, float d)
    {
        float len = MathF.Sqrt(a * a + b * b + c * c);
        return len > 0 ? new Plane(a / len, b / len, c / len, d / len) : new Plane(0, 0, 0, 1);
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds box)
    {
        if (box.IsEmpty) return false;
        var c = box.Center;
        var e = box.Extents;
        return Inside(_l, c, e) && Inside(_r, c, e) && Inside(_b, c, e) && Inside(_t, c, e) && Inside(_n, c, e) && Inside(_f, c, e);
    }

    public bool Intersects(Vector3 center, float radius)
    {
        return Dist(_l, center) > -radius && Dist(_r, center) > -radius && Dist(_b, center) > -radius
            && Dist(_t, center) > -radius && Dist(_n, center) > -radius && Dist(_f, center) > -radius;
    }

    private static float Dist(in Plane p, Vector3 c) => Vector3.Dot(p.Normal, c) + p.D;

    private static bool Inside(in Plane p, Vector3 c, Vector3 e)
    {
        float r = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
        return Dist(p, c) > -r;
    }
}

/// <summary>Everything one camera draws this frame, prepared for a backend.</summary>
public sealed class RenderView
{
    public const int MaxPointLights = 16;

    public Camera Camera { get; internal set; } = null!;
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; }
    public Vector2 ScreenSize { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 ViewProjection { get; internal set; }
    public Frustum Frustum { get; internal set; }

    public CameraClear Clear { get; internal set; }
    public Color ClearColor { get; internal set; }

    /// <summary>The sky to draw when clearing with the sky (null: the clear colour).</summary>
    public Material? Sky { get; internal set; }

    public RenderSettings Settings { get; internal set; } = null!;

    public bool HasSun { get; internal set; }

    /// <summary>Direction the sunlight travels (unit).</summary>
    public Vector3 SunDirection { get; internal set; } = -Vector3.UnitY;

    /// <summary>Sun colour times intensity.</summary>
    public Vector3 SunColor { get; internal set; }

    public PointLightData[] Lights { get; } = new PointLightData[MaxPointLights];
    public int LightCount { get; internal set; }

    public DrawList Opaque { get; } = new();
    public DrawList Transparent { get; } = new();
    public DrawList ShadowCasters { get; } = new();

    public bool Shadows { get; internal set; }
    public Matrix4x4 LightView { get; internal set; }
    public Matrix4x4 LightProjection { get; internal set; }
    public Matrix4x4 LightViewProjection { get; internal set; }

    public int ParticleCount { get; internal set; }
    public int Culled { get; internal set; }

    internal void Reset()
    {
        Opaque.Clear();
        Transparent.Clear();
        ShadowCasters.Clear();
        LightCount = 0;
        ParticleCount = 0;
        Culled = 0;
        Shadows = false;
        HasSun = false;
        Sky = null;
    }
}

/// <summary>What one frame drew (summed over its cameras).</summary>
public readonly record struct RenderStats(
    int Views,
    int OpaqueDraws,
    int TransparentDraws,
    int ShadowDraws,
    int Particles,
    int Lights,
    int Culled,
    int BatchesRebuilt);

/// <summary>Turns prepared views into pictures (Raylib) or into counts (headless).</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Size of the picture in pixels.</summary>
    Vector2 ScreenSize { get; }

    void BeginFrame();

    void DrawView(RenderView view);

    /// <summary>The frame ends; <paramref name="viewsDrawn"/> 0 means no camera drew, so the backend blanks the picture.</summary>
    void EndFrame(int viewsDrawn);

    /// <summary>Texels across the sun's shadow map, so that the light view snaps to whole texels.</summary>
    int ShadowMapSize => 2048;
}

public enum MeshUpload { None, Full, Partial }

/// <summary>Decides what a backend must send to the GPU for a mesh it uploaded at <c>uploadedVersion</c>.</summary>
public static class MeshSync
{
    public static MeshUpload Plan(Mesh mesh, int uploadedVersion)
    {
        if (mesh.Version != uploadedVersion) return MeshUpload.Full;
        return mesh is DynamicMesh { HasDirtyRanges: true } ? MeshUpload.Partial : MeshUpload.None;
    }
}
