using System.Numerics;
using System.Runtime.InteropServices;

namespace Flipline.Engine.Input;

/// <summary>
/// This frame's input: keys, pointer, gamepad and named axes. A backend (window or script) writes
/// the raw state between frames; the frame loop turns it into pressed/released edges.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512;
    private const int PadButtonCount = 16;
    private const int PadAxisCount = 6;

    private readonly bool[] _raw = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _prev = new bool[KeyCount];
    private readonly bool[] _tapped = new bool[KeyCount];
    private readonly bool[] _pointerRaw = new bool[3];
    private readonly bool[] _pointerDown = new bool[3];
    private readonly bool[] _pointerPrev = new bool[3];
    private readonly bool[] _pointerTapped = new bool[3];
    private readonly bool[] _padRaw = new bool[PadButtonCount];
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private readonly bool[] _padPrev = new bool[PadButtonCount];
    private readonly float[] _padAxes = new float[PadAxisCount];
    private readonly Dictionary<string, AxisSlot> _axes = new(StringComparer.Ordinal);
    private readonly List<AxisSlot> _axisList = new();
    private Vector2 _pointerRawPosition;
    private float _wheelRaw;

    public InputState()
    {
        DefineAxis(new AxisDefinition("Horizontal", Key.Right, Key.Left, Key.D, Key.A, PadAxis.LeftX));
        DefineAxis(new AxisDefinition("Vertical", Key.Up, Key.Down, Key.W, Key.S, PadAxis.LeftY, invertPad: true));
    }

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float WheelDelta { get; private set; }
    public bool PadConnected { get; set; }

    /// <summary>Whether a pointer has reported its place or a button yet: a window's always has; a headless run's only once a script moves or presses it.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Size of the window in pixels (the UI and screen-relative rules read it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    // ---- written by backends and scripts, between frames --------------------------------

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount) return;
        if (down && !_raw[k]) _tapped[k] = true;
        _raw[k] = down;
    }

    /// <summary>A press and release that both happened since the last frame still counts as a press.</summary>
    public void TapKey(Key key)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount) return;
        _tapped[k] = true;
    }

    /// <summary>Takes back a key press that something else (the window's own shortcut) used up: it does not reach the game.</summary>
    public void Suppress(Key key)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount) return;
        _raw[k] = false;
        _tapped[k] = false;
    }

    public void SetPointer(Vector2 position)
    {
        _pointerRawPosition = position;
        HasPointer = true;
    }

    public void SetPointerButton(PointerButton button, bool down)
    {
        HasPointer = true;
        int b = (int)button;
        if (down && !_pointerRaw[b]) _pointerTapped[b] = true;
        _pointerRaw[b] = down;
    }

    public void AddWheel(float delta) => _wheelRaw += delta;

    public void SetPadButton(PadButton button, bool down) => _padRaw[(int)button] = down;

    public void SetPadAxis(PadAxis axis, float value) =>
        _padAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>Lets go of everything (focus lost, script reset).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_raw);
        Array.Clear(_pointerRaw);
        Array.Clear(_padRaw);
        Array.Clear(_padAxes);
    }

    // ---- the frame loop ----------------------------------------------------------------

    internal void BeginFrame() => BeginFrame(1f / 60f);

    internal void BeginFrame(float realDelta)
    {
        // All keys at once, a vector at a time: a bool is one byte, 0 or 1.
        var raw = MemoryMarshal.AsBytes(_raw.AsSpan());
        var down = MemoryMarshal.AsBytes(_down.AsSpan());
        var prev = MemoryMarshal.AsBytes(_prev.AsSpan());
        var tapped = MemoryMarshal.AsBytes(_tapped.AsSpan());
        down.CopyTo(prev);
        for (int i = 0; i < KeyCount; i += Vector<byte>.Count)
        {
            // A tap that was already released shows as down for this one frame.
            var now = new Vector<byte>(raw[i..]) | Vector.AndNot(new Vector<byte>(tapped[i..]), new Vector<byte>(prev[i..]));
            now.CopyTo(down[i..]);
        }
        tapped.Clear();
        for (int i = 0; i < 3; i++)
        {
            _pointerPrev[i] = _pointerDown[i];
            _pointerDown[i] = _pointerRaw[i] || (_pointerTapped[i] && !_pointerPrev[i]);
            _pointerTapped[i] = false;
        }
        for (int i = 0; i < PadButtonCount; i++)
        {
            _padPrev[i] = _padDown[i];
            _padDown[i] = _padRaw[i];
        }
        PointerDelta = _pointerRawPosition - PointerPosition;
        PointerPosition = _pointerRawPosition;
        WheelDelta = _wheelRaw;
        _wheelRaw = 0;
        for (int i = 0; i < _axisList.Count; i++)
        {
            var slot = _axisList[i];
            slot.Value = slot.Definition.Smooth(slot.Value, RawAxis(slot.Definition), realDelta);
        }
    }

    // ---- read by game code ------------------------------------------------------------

    public bool GetKey(Key key) => (uint)key < KeyCount && _down[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < KeyCount && _down[(int)key] && !_prev[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < KeyCount && !_down[(int)key] && _prev[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyCount; i++)
                if (_down[i] && !_prev[i]) return true;
            return false;
        }
    }

    public bool GetPointerButton(PointerButton b) => _pointerDown[(int)b];
    public bool GetPointerButtonDown(PointerButton b) => _pointerDown[(int)b] && !_pointerPrev[(int)b];
    public bool GetPointerButtonUp(PointerButton b) => !_pointerDown[(int)b] && _pointerPrev[(int)b];

    public bool GetPadButton(PadButton b) => _padDown[(int)b];
    public bool GetPadButtonDown(PadButton b) => _padDown[(int)b] && !_padPrev[(int)b];
    public bool GetPadButtonUp(PadButton b) => !_padDown[(int)b] && _padPrev[(int)b];
    public float GetPadAxis(PadAxis axis) => _padAxes[(int)axis];

    public void DefineAxis(AxisDefinition axis)
    {
        // A new definition of a known name keeps the axis's eased value.
        if (_axes.TryGetValue(axis.Name, out var slot))
        {
            slot.Definition = axis;
            return;
        }
        slot = new AxisSlot { Definition = axis };
        _axes.Add(axis.Name, slot);
        _axisList.Add(slot);
    }

    /// <summary>A named axis in -1…1, eased towards its keys like a thumb on a stick.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var slot) ? slot.Value : 0f;

    /// <summary>A named axis without easing: -1, 0 or 1 from keys, or the stick's value.</summary>
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var slot) ? RawAxis(slot.Definition) : 0f;

    private sealed class AxisSlot
    {
        public required AxisDefinition Definition;
        public float Value;
    }

    private float RawAxis(AxisDefinition axis)
    {
        float keys = 0;
        if (GetKey(axis.Positive) || (axis.AltPositive != Key.None && GetKey(axis.AltPositive))) keys += 1;
        if (GetKey(axis.Negative) || (axis.AltNegative != Key.None && GetKey(axis.AltNegative))) keys -= 1;
        if (keys != 0) return keys;
        if (axis.Pad is { } pad)
        {
            float v = _padAxes[(int)pad] * (axis.InvertPad ? -1f : 1f);
            return MathF.Abs(v) < axis.DeadZone ? 0f : v;
        }
        return 0;
    }
}

/// <summary>A named axis: two keys each way and an optional stick, with easing towards the target.</summary>
public sealed class AxisDefinition
{
    public string Name { get; }
    public Key Positive { get; }
    public Key Negative { get; }
    public Key AltPositive { get; }
    public Key AltNegative { get; }
    public PadAxis? Pad { get; }
    public bool InvertPad { get; }
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public float DeadZone { get; init; } = 0.19f;
    public bool Snap { get; init; } = true;

    public AxisDefinition(string name, Key positive, Key negative, Key altPositive = Key.None, Key altNegative = Key.None, PadAxis? pad = null, bool invertPad = false)
    {
        Name = name;
        Positive = positive;
        Negative = negative;
        AltPositive = altPositive;
        AltNegative = altNegative;
        Pad = pad;
        InvertPad = invertPad;
    }

    internal float Smooth(float current, float target, float dt)
    {
        if (target == 0)
        {
            // Let go: fall back towards zero.
            float step = Gravity * dt;
            return MathF.Abs(current) <= step ? 0 : current - MathF.Sign(current) * step;
        }
        if (Snap && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
        float delta = target - current;
        float move = Sensitivity * dt;
        return MathF.Abs(delta) <= move ? target : current + MathF.Sign(delta) * move;
    }
}
