using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's pose (or at the draw pose of the nearest
/// <see cref="IDrawPoseProvider"/> up the tree, so bodies stepped at 50 Hz move smoothly).
/// Static renderers are merged with their neighbours that share a material into a few large
/// meshes; they must not move, and changes to their mesh or material reach the batch through
/// these properties.
/// </summary>
public sealed class MeshRenderer : RenderComponent
{
    private Mesh? _mesh;
    private Material? _material;
    private Material? _own;
    private bool _static;

    internal StaticBatch? InBatch;

    [SceneField]
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; RefreshStatic(); }
    }

    /// <summary>The material drawn with; shared with every renderer that names it.</summary>
    [SceneField]
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            _own = null;
            RefreshStatic();
        }
    }

    /// <summary>Merged into static batches: for level geometry that never moves.</summary>
    [SceneField]
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            if (Registered) World!.Remove(this);
            _static = value;
            if (Registered) World!.Add(this);
        }
    }

    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// <summary>
    /// This renderer's own copy of its material, made on first use, so that changing it (fading
    /// one decal) leaves the other users of the shared material alone.
    /// </summary>
    public Material? OwnMaterial
    {
        get
        {
            if (_own is null && _material is not null)
            {
                _own = _material.Copy(_material.Name + " (own)");
                RefreshStatic();
            }
            return _own;
        }
    }

    /// <summary>The material actually drawn: the own copy once made, else the shared one.</summary>
    public Material? EffectiveMaterial => _own ?? _material;

    /// <summary>Rebuilds this renderer's static batch (after moving a static object or editing its mesh in place).</summary>
    public void RefreshStatic()
    {
        if (!Registered || !_static) return;
        World!.Remove(this);
        World.Add(this);
    }
}
