/*
 * Represents one control as a kind plus an integer code, so keys, gamepad buttons and axis
 * directions fit in the same list and compare by value. KeyBindings builds its default map from
 * the factory methods, polls the held state through its own lists, and saves and loads controls
 * through the text form, which the parser here must keep accepting. The screen labels are separate
 * and are not parsed back.
 */
using Flipline.Engine.Input;

namespace Flipline.Game;

/// <summary>
/// The switches on this enum handle PadAxisMinus, or both axis kinds, in their default arm, so a
/// new kind would be treated as an axis until each switch gets its own case.
/// </summary>
public enum BindingKind { Key, PadButton, PadAxisPlus, PadAxisMinus }

/// <summary>One control an action can be bound to: a key, a gamepad button, or one direction of a gamepad axis.</summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    /// <summary>How far a stick or trigger must go to count as pressed.</summary>
    public const float AxisThreshold = 0.5f;

    /// <summary>
    /// Code means nothing without Kind: a key and a button with the same number stay unequal
    /// because record equality compares both, which Distinct and the conflict check in KeyBindings
    /// rely on.
    /// </summary>
    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    public static InputBinding Of(PadButton button) => new(BindingKind.PadButton, (int)button);
    public static InputBinding Plus(PadAxis axis) => new(BindingKind.PadAxisPlus, (int)axis);
    public static InputBinding Minus(PadAxis axis) => new(BindingKind.PadAxisMinus, (int)axis);

    /// <summary>
    /// KeyBindings.Replace uses this to swap only the controls of one device and keep the other's.
    /// </summary>
    public bool IsPad => Kind != BindingKind.Key;

    /// <summary>
    /// Both axis comparisons are strict: a reading of exactly 0.5 or -0.5 is not held, and 0.6
    /// holds only the plus direction.
    /// </summary>
    public bool IsHeld(InputState input) => Kind switch
    {
        BindingKind.Key => input.GetKey((Key)Code),
        BindingKind.PadButton => input.GetPadButton((PadButton)Code),
        BindingKind.PadAxisPlus => input.GetPadAxis((PadAxis)Code) > AxisThreshold,
        _ => input.GetPadAxis((PadAxis)Code) < -AxisThreshold,
    };

    /// <summary>How the settings file writes it: "key:Up", "pad:South", "axis:LeftX+".</summary>
    public string Text => Kind switch
    {
        BindingKind.Key => "key:" + (Key)Code,
        BindingKind.PadButton => "pad:" + (PadButton)Code,
        BindingKind.PadAxisPlus => "axis:" + (PadAxis)Code + "+",
        _ => "axis:" + (PadAxis)Code + "-",
    };

    /// <summary>How the screens show it.</summary>
    public string Label => Kind switch
    {
        BindingKind.Key => KeyLabel((Key)Code),
        BindingKind.PadButton => PadLabel((PadButton)Code),
        _ => AxisLabel((PadAxis)Code, Kind == BindingKind.PadAxisPlus),
    };

    /// <summary>
    /// Reverses Text; on false the binding is left at its default value and must not be used.
    /// </summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text)) return false;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        // Rejects a missing colon (-1) and an empty kind (0).
        if (colon <= 0) return false;
        var kind = text[..colon];
        var name = text[(colon + 1)..];
        switch (kind)
        {
            // Names are case-sensitive. Enum.TryParse also accepts numbers, so IsDefined is needed
            // to refuse values outside the enum.
            case "key" when Enum.TryParse<Key>(name, false, out var key) && key != Key.None && Enum.IsDefined(key):
                binding = Of(key);
                return true;
            case "pad" when Enum.TryParse<PadButton>(name, false, out var button) && Enum.IsDefined(button):
                binding = Of(button);
                return true;
            // The sign is cut off before parsing: "LeftX-" gives the axis LeftX and then Minus.
            // The length check refuses a lone sign.
            case "axis" when name.Length > 1 && (name[^1] == '+' || name[^1] == '-')
                             && Enum.TryParse<PadAxis>(name[..^1], false, out var axis) && Enum.IsDefined(axis):
                binding = name[^1] == '+' ? Plus(axis) : Minus(axis);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Digits are computed by distance from D0, so D7 shows as "7" rather than its enum name.
    /// </summary>
    private static string KeyLabel(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)key - (int)Key.D0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.Slash => "/",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        _ => key.ToString(),
    };

    private static string PadLabel(PadButton b) => b switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftBumper => "left bumper",
        PadButton.RightBumper => "right bumper",
        PadButton.LeftStick => "left stick press",
        PadButton.RightStick => "right stick press",
        PadButton.Guide => "guide",
        PadButton.DpadUp => "d-pad up",
        PadButton.DpadDown => "d-pad down",
        PadButton.DpadLeft => "d-pad left",
        PadButton.DpadRight => "d-pad right",
        _ => b.ToString(),
    };

    /// <summary>
    /// Triggers ignore the direction, and plus on a vertical stick axis means down.
    /// </summary>
    private static string AxisLabel(PadAxis axis, bool plus) => axis switch
    {
        PadAxis.LeftTrigger => "left trigger",
        PadAxis.RightTrigger => "right trigger",
        PadAxis.LeftX => plus ? "left stick right" : "left stick left",
        PadAxis.LeftY => plus ? "left stick down" : "left stick up",
        PadAxis.RightX => plus ? "right stick right" : "right stick left",
        _ => plus ? "right stick down" : "right stick up",
    };
}
