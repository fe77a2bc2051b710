using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Input;

namespace Flipline.Engine.Hosting;

/// <summary>
/// Steps the frame loop with a fixed frame time and scripted input: no window, no GPU, no sound
/// card. Game-rule tests and the autopilot run through it, many times faster than real time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDirector;

    public Director Director { get; }
    public float FrameTime { get; set; }
    public InputScript Script { get; } = new();

    /// <summary>Frames run by this host so far; scripted events are keyed by it.</summary>
    public int Frame { get; private set; }

    public HeadlessHost(Director? director = null, float frameTime = 1f / 60f)
    {
        _ownsDirector = director is null;
        Director = director ?? new Director();
        FrameTime = frameTime;
    }

    /// <summary>Runs one frame: scripted input for this frame, then the whole frame loop.</summary>
    public void Step()
    {
        Director.MakeCurrent();
        Script.Apply(Frame, Director.Input);
        Director.Frame(FrameTime);
        Frame++;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Director.QuitRequested; i++) Step();
    }

    /// <summary>Runs until <paramref name="condition"/> holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !Director.QuitRequested; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public void Dispose()
    {
        if (_ownsDirector) Director.Dispose();
    }
}

/// <summary>A timeline of input events, each applied just before the frame with its number runs.</summary>
public sealed class InputScript
{
    private readonly SortedDictionary<int, List<Action<InputState>>> _events = new();

    public InputScript At(int frame, Action<InputState> apply)
    {
        if (!_events.TryGetValue(frame, out var list)) _events[frame] = list = new List<Action<InputState>>();
        list.Add(apply);
        return this;
    }

    public InputScript KeyDown(int frame, Key key) => At(frame, s => s.SetKey(key, true));
    public InputScript KeyUp(int frame, Key key) => At(frame, s => s.SetKey(key, false));

    /// <summary>Holds a key for <paramref name="frames"/> frames from <paramref name="frame"/>.</summary>
    public InputScript Hold(Key key, int frame, int frames) => KeyDown(frame, key).KeyUp(frame + frames, key);

    /// <summary>Presses and releases a key before one frame (it reads as down for that frame).</summary>
    public InputScript Tap(int frame, Key key) => At(frame, s => { s.SetKey(key, true); s.SetKey(key, false); });

    public InputScript PointerMove(int frame, Vector2 position) => At(frame, s => s.SetPointer(position));

    public InputScript PointerDown(int frame, Vector2 position, PointerButton button = PointerButton.Left) =>
        At(frame, s => { s.SetPointer(position); s.SetPointerButton(button, true); });

    public InputScript PointerUp(int frame, Vector2 position, PointerButton button = PointerButton.Left) =>
        At(frame, s => { s.SetPointer(position); s.SetPointerButton(button, false); });

    /// <summary>A click: pointer down on one frame, up on the next.</summary>
    public InputScript Click(int frame, Vector2 position) => PointerDown(frame, position).PointerUp(frame + 1, position);

    public InputScript Pad(int frame, PadButton button, bool down) => At(frame, s => { s.PadConnected = true; s.SetPadButton(button, down); });

    public InputScript Pad(int frame, PadAxis axis, float value) => At(frame, s => { s.PadConnected = true; s.SetPadAxis(axis, value); });

    public void Clear() => _events.Clear();

    internal void Apply(int frame, InputState state)
    {
        if (!_events.Remove(frame, out var list)) return;
        foreach (var apply in list) apply(state);
    }
}
