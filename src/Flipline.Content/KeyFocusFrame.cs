using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content;

/// <summary>Gives a panel keyboard and gamepad focus with a frame drawn round the focused button.</summary>
public static class KeyFocusFrame
{
    public static readonly Color FrameColour = Color.FromHex("FFF6E0");

    /// <summary>Keys for <paramref name="panel"/> (its object's buttons), with the frame as its last child.</summary>
    public static KeyFocus Add(Component panel, UiButton? first, int priority = 0)
    {
        var ring = Ui.CreateImage("Focus", panel, FrameColour, Sprites.RoundedFrame(64, 64, 22, 5, "Focus Frame"));
        ring.Type = ImageType.Sliced;
        ring.RaycastTarget = false;
        ring.Owner.SetActive(false);
        var focus = panel.Owner.AddComponent<KeyFocus>();
        focus.ring = ring;
        focus.first = first;
        focus.priority = priority;
        return focus;
    }
}
