namespace Flipline.Engine.Core;

/// <summary>Frame and physics time: the global time scale, scaled and real frame time, the fixed step.</summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float DefaultFixedStep = 0.02f;

    /// <summary>Longest frame that physics and scaled time may accrue.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private float _scale = 1f;
    private double _accumulator;

    public float FixedDelta { get; } = DefaultFixedStep;

    /// <summary>The global time scale: 1 normal, 0 stopped. Negative or non-finite values are refused.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"time scale {value} refused; it stays {_scale}");
                return;
            }
            _scale = value;
        }
    }

    /// <summary>Scaled time of this frame (the fixed step while physics callbacks run).</summary>
    public float Delta => InPhysicsStep ? FixedDelta : FrameDelta;

    /// <summary>Scaled time of this frame, whatever stage is running.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Unscaled time of this frame.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Scaled seconds since the program started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the program started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double SinceSceneLoad { get; private set; }

    /// <summary>Scaled seconds of simulated physics since the program started.</summary>
    public double PhysicsTime { get; private set; }

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>How far the frame has got between the last physics step and the next one (0…1), for drawing.</summary>
    public float PhysicsAlpha => (float)(_accumulator / FixedDelta);

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        RealDelta = realDelta;
        RealTime += realDelta;
        FrameDelta = MathF.Min(realDelta, MaxFrameTime) * _scale;
        Time += FrameDelta;
        SinceSceneLoad += FrameDelta;
        _accumulator += FrameDelta;
    }

    /// <summary>Takes one fixed step from the accumulated time if a whole one fits.</summary>
    internal bool TryTakeStep()
    {
        // A tiny tolerance so that 0.02 accrued in float frames still yields its step.
        if (_accumulator + 1e-7 < FixedDelta) return false;
        _accumulator -= FixedDelta;
        if (_accumulator < 0) _accumulator = 0;
        PhysicsTime += FixedDelta;
        return true;
    }

    // A scene's physics starts on a whole step: the part of a step left over from the frames before
    // (however many a load took) would otherwise shift every later step against the frames, and a
    // ride would not repeat.
    internal void SceneLoaded()
    {
        SinceSceneLoad = 0;
        _accumulator = 0;
    }
}
