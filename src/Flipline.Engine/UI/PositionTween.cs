using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

public enum TweenEase { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>
/// Moves its object from <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds
/// while it is enabled, then disables itself and runs <see cref="OnFinished"/>. On a UI object it
/// moves the anchored position (x, y); on any other object the local position. It counts real time
/// by default, so dialogs slide in while the game's time is nearly stopped.
/// </summary>
public sealed class PositionTween : Behaviour
{
    private float _factor;
    private float _direction = 1f;

    public Vector3 From;
    public Vector3 To;
    public float Duration = 1f;

    /// <summary>Counts unscaled time (true) or the game's scaled time (false).</summary>
    public bool UseRealTime = true;

    public TweenEase Ease = TweenEase.Linear;

    public UiEvent OnFinished = new();

    /// <summary>How far along it is, 0 (at From) to 1 (at To).</summary>
    public float Factor => _factor;

    /// <summary>Whether it is playing towards To (true) or back towards From.</summary>
    public bool Forward => _direction > 0;

    /// <summary>Goes back to the start of the current direction and puts the object there.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0f : 1f;
        Sample();
    }

    /// <summary>Plays towards To from where it is.</summary>
    public void PlayForward()
    {
        _direction = 1f;
        Enabled = true;
    }

    /// <summary>Plays back towards From from where it is.</summary>
    public void PlayReverse()
    {
        _direction = -1f;
        Enabled = true;
    }

    /// <summary>Puts the object at a point of the way (0…1) without playing.</summary>
    public void SetFactor(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Sample();
    }

    protected override void OnFrame()
    {
        var clock = Director.Clock;
        float dt = UseRealTime ? clock.RealDelta : clock.FrameDelta;
        _factor = Duration > 0 ? Math.Clamp(_factor + _direction * dt / Duration, 0f, 1f) : (_direction > 0 ? 1f : 0f);
        Sample();
        bool done = _direction > 0 ? _factor >= 1f : _factor <= 0f;
        if (!done) return;
        Enabled = false;
        OnFinished.Invoke(this);
    }

    private void Sample()
    {
        if (!IsAttached) return;
        float t = Ease switch
        {
            TweenEase.EaseIn => _factor * _factor,
            TweenEase.EaseOut => 1 - (1 - _factor) * (1 - _factor),
            TweenEase.EaseInOut => _factor * _factor * (3 - 2 * _factor),
            _ => _factor,
        };
        var p = Vector3.Lerp(From, To, t);
        var rect = GetComponent<UiRect>();
        if (rect is not null) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        else Transform.LocalPosition = p;
    }
}
