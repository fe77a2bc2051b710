using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// Presses the consent dialog's buttons from the keyboard and a gamepad, exactly as a click would:
/// Y or Enter (pad A) yes, N (pad B) no, Esc (pad X) decline, P (pad Y) the privacy policy.
/// Buttons of a hidden dialog cannot be pressed, so the keys do nothing once it is answered.
/// </summary>
public sealed class ConsentKeyMap : Behaviour
{
    public UiButton? yes;
    public UiButton? no;
    public UiButton? decline;
    public UiButton? privacyPolicy;

    protected override void OnFrame()
    {
        var input = Director.Input;
        if (input.GetKeyDown(Key.Y) || input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South)) yes?.Press();
        else if (input.GetKeyDown(Key.N) || input.GetPadButtonDown(PadButton.East)) no?.Press();
        else if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.West)) decline?.Press();
        else if (input.GetKeyDown(Key.P) || input.GetPadButtonDown(PadButton.North)) privacyPolicy?.Press();
    }
}
