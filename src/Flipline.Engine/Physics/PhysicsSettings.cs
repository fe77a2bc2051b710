using System.Numerics;

namespace Flipline.Engine.Physics;

/// <summary>World-wide physics settings of one director: gravity, the layer collision matrix, solver and threads.</summary>
public sealed class PhysicsSettings
{
    private readonly uint[] _ignored = new uint[32];
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _killHeight = -1000f;
    private int _solverIterations = 6;
    private int _relaxationIterations = 4;
    private int _substeps = 1;

    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!PMath.IsFinite(value)) { PhysicsWorld.Refuse(null, "gravity", value); return; }
            _gravity = value;
        }
    }

    /// <summary>A dynamic body whose centre of mass falls below this height is reported and taken out of the simulation.</summary>
    public float KillHeight
    {
        get => _killHeight;
        set
        {
            if (float.IsNaN(value)) { PhysicsWorld.Refuse(null, "kill height", value); return; }
            _killHeight = value;
        }
    }

    /// <summary>Step the world on Jitter's worker threads. Off by default: one thread is faster for small scenes and reproducible.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>
    /// Solve contacts and joints in a fixed order, so the same scene with the same inputs gives the
    /// same trajectory bit for bit (on by default; Jitter's faster regular mode differs between runs).
    /// </summary>
    public bool Deterministic { get; set; } = true;

    public int SolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Clamp(value, 1, 64);
    }

    public int RelaxationIterations
    {
        get => _relaxationIterations;
        set => _relaxationIterations = Math.Clamp(value, 0, 64);
    }

    /// <summary>Solver substeps per physics step (more makes stiff joints and stacks steadier, at a cost).</summary>
    public int Substeps
    {
        get => _substeps;
        set => _substeps = Math.Clamp(value, 1, 16);
    }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), $"layers are 0…31, not {a} and {b}");
        if (ignore)
        {
            _ignored[a] |= 1u << b;
            _ignored[b] |= 1u << a;
        }
        else
        {
            _ignored[a] &= ~(1u << b);
            _ignored[b] &= ~(1u << a);
        }
    }

    /// <summary>Whether any pair of layers is set to pass through.</summary>
    internal bool AnyIgnored
    {
        get
        {
            foreach (var row in _ignored)
                if (row != 0) return true;
            return false;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_ignored[a] & (1u << b)) != 0;

    /// <summary>The layers that layer <paramref name="layer"/> collides with.</summary>
    public int CollisionMask(int layer) => (uint)layer > 31 ? 0 : (int)~_ignored[layer];
}
