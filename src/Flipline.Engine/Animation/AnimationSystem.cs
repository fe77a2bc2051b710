using Flipline.Engine.Core;

namespace Flipline.Engine.Animation;

/// <summary>
/// Evaluates every enabled animator on an active object once a frame, after routines resumed:
/// scaled frame time × the animator's speed, then its inverse-kinematics passes.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly Director _director;
    private Animator?[] _items = new Animator?[16];
    private int _count;
    private int _holes;
    private bool _iterating;

    private AnimationSystem(Director director) => _director = director;

    /// <summary>The director's animation system, added to its frame the first time it is asked for.</summary>
    public static AnimationSystem For(Director director) => director.GetOrCreateService(d =>
    {
        var system = new AnimationSystem(d);
        d.AddSystem(system);
        return system;
    });

    /// <summary>Animators evaluated each frame.</summary>
    public int Count => _count - _holes;

    internal void Add(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        animator.SystemSlot = _count;
        _items[_count++] = animator;
    }

    internal void Remove(Animator animator)
    {
        int slot = animator.SystemSlot;
        if (slot < 0 || slot >= _count || _items[slot] != animator) return;
        _items[slot] = null;
        animator.SystemSlot = -1;
        _holes++;
        if (!_iterating) Compact();
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Animate) return;
        float dt = _director.Clock.FrameDelta;
        _iterating = true;
        try
        {
            // Animators shown during this pass wait for the next frame.
            int count = _count;
            for (int i = 0; i < count; i++)
            {
                var a = _items[i];
                if (a is null) continue;
                try { a.Evaluate(dt); }
                catch (Exception e)
                {
                    var where = a.IsAttached ? a.Owner.Transform.PathName : "(detached)";
                    Log.Exception($"Animator on '{where}' failed", e);
                }
            }
        }
        finally
        {
            _iterating = false;
            if (_holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var a = _items[read];
            if (a is null) continue;
            a.SystemSlot = write;
            _items[write++] = a;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
