using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>
/// Marks an object for the mini-map. A mini-map draws the items that are shown; hiding one takes
/// its marker off the map without touching the object itself.
/// </summary>
public sealed class MiniMapItem : Behaviour
{
    /// <summary>Whether the map draws this item.</summary>
    public bool Shown = true;

    /// <summary>An optional marker object (an icon above the item) switched with the item.</summary>
    public SceneObject? Icon;

    /// <summary>Colour of the item's dot on the map.</summary>
    public Color Color = Color.White;

    public void Show() => Set(true);

    public void Hide() => Set(false);

    private void Set(bool shown)
    {
        Shown = shown;
        Icon?.SetActive(shown);
    }
}
