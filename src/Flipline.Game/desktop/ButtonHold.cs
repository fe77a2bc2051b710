using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>Holds an on-screen button down from code, as a finger on it would, for the key map and the autopilot.</summary>
internal static class ButtonHold
{
    /// <summary>Keeps <paramref name="button"/> held while <paramref name="wanted"/>; a button hidden meanwhile has already let go.</summary>
    public static void Hold(UiButton? button, ref bool held, bool wanted)
    {
        if (button is null) return;
        if (held && !button.IsHeld) held = false;
        if (wanted && !held) held = button.PointerDownByCode();
        else if (!wanted && held)
        {
            button.PointerUpByCode();
            held = false;
        }
    }
}
