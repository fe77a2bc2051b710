using System.Numerics;
using Flipline.Engine.Input;
using GamepadAxis = Raylib_cs.GamepadAxis;
using GamepadButton = Raylib_cs.GamepadButton;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using RL = Raylib_cs.Raylib;

namespace Flipline.Engine.Hosting;

/// <summary>Copies the window's keyboard, pointer and first gamepad into an <see cref="InputState"/>.</summary>
internal sealed class RaylibInput : IDisposable
{
    private const int MaxPads = 4;
    private int _pad;

    // Our key numbers are the desktop's key codes, so each maps to the same raylib key.
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static readonly (PadButton Ours, GamepadButton Theirs)[] PadButtons =
    {
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Guide, GamepadButton.Middle),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
    };

    private static readonly (PointerButton Ours, MouseButton Theirs)[] PointerButtons =
    {
        (PointerButton.Left, MouseButton.Left),
        (PointerButton.Right, MouseButton.Right),
        (PointerButton.Middle, MouseButton.Middle),
    };

    private readonly int[] _pressed = new int[32];
    private readonly QuickClicks? _quickClicks = QuickClicks.Open();
    private bool _padWasConnected;

    /// <summary>Keys pressed since the last poll, in order, including ones already released.</summary>
    public ReadOnlySpan<int> Pressed => _pressed.AsSpan(0, PressedCount);

    public int PressedCount { get; private set; }

    public void Poll(InputState input)
    {
        foreach (var key in Keys) input.SetKey(key, RL.IsKeyDown((KeyboardKey)(int)key));

        // The key queue keeps a press that was let go again before this frame.
        PressedCount = 0;
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            input.TapKey((Key)code);
            if (PressedCount < _pressed.Length) _pressed[PressedCount++] = code;
        }

        input.SetPointer(RL.GetMousePosition());
        _quickClicks?.Collect(RL.GetWindowPosition(), new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()));
        // A click on another window lying over ours takes the focus with it.
        bool focused = RL.IsWindowFocused();
        foreach (var (ours, theirs) in PointerButtons)
        {
            bool down = RL.IsMouseButtonDown(theirs);
            // A click that began and ended between two polls left no trace in the window's state: press and release it here.
            if (focused && !down && !RL.IsMouseButtonPressed(theirs) && !RL.IsMouseButtonReleased(theirs) && _quickClicks?.Clicked(XButton(ours)) == true)
                input.SetPointerButton(ours, true);
            input.SetPointerButton(ours, down);
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        // A pad plugged in (or out) during play is picked up: the first one present is read.
        bool pad = RL.IsGamepadAvailable(_pad);
        if (!pad)
            for (int i = 0; i < MaxPads && !pad; i++)
                if (RL.IsGamepadAvailable(i)) { _pad = i; pad = true; }
        if (pad != _padWasConnected)
            Core.Log.Info(pad ? $"gamepad {_pad} connected: {RL.GetGamepadName_(_pad)}" : "gamepad disconnected");
        input.PadConnected = pad;
        if (pad)
        {
            foreach (var (ours, theirs) in PadButtons) input.SetPadButton(ours, RL.IsGamepadButtonDown(_pad, theirs));
            input.SetPadAxis(PadAxis.LeftX, RL.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX));
            input.SetPadAxis(PadAxis.LeftY, RL.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY));
            input.SetPadAxis(PadAxis.RightX, RL.GetGamepadAxisMovement(_pad, GamepadAxis.RightX));
            input.SetPadAxis(PadAxis.RightY, RL.GetGamepadAxisMovement(_pad, GamepadAxis.RightY));
            // Triggers rest at -1 on the desktop; the game reads them as 0 (released) … 1 (pulled).
            input.SetPadAxis(PadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(_pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetPadAxis(PadAxis.RightTrigger, (RL.GetGamepadAxisMovement(_pad, GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        else if (_padWasConnected)
        {
            foreach (var (ours, _) in PadButtons) input.SetPadButton(ours, false);
            for (var axis = PadAxis.LeftX; axis <= PadAxis.RightTrigger; axis++) input.SetPadAxis(axis, 0f);
        }
        _padWasConnected = pad;

        input.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private static int XButton(PointerButton b) => b switch
    {
        PointerButton.Left => 1,
        PointerButton.Middle => 2,
        _ => 3,
    };

    public void Dispose() => _quickClicks?.Dispose();

    public bool WasPressed(KeyboardKey key)
    {
        foreach (var code in Pressed)
            if (code == (int)key) return true;
        return false;
    }
}
