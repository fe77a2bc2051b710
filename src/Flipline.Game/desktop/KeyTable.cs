using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>The pause dialog's table of the key map: filled from the current bindings each time the dialog opens.</summary>
public sealed class KeyTable : Behaviour
{
    /// <summary>Per action of <see cref="KeyBindings.Actions"/>: the cell of its keys and of its gamepad controls.</summary>
    public List<UiText?> keys = new();
    public List<UiText?> pads = new();

    protected override void OnShown()
    {
        var map = KeyBindings.For(Director);
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
        {
            var id = KeyBindings.Actions[i].Id;
            if (i < keys.Count && keys[i] is { } k) k.Text = map.KeysText(id);
            if (i < pads.Count && pads[i] is { } p) p.Text = map.PadText(id);
        }
    }
}
