using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>Shows and hides its object; buttons bind to these in scene data.</summary>
public sealed class UiPanel : Behaviour
{
    public void Show() => Owner.SetActive(true);
    public void Hide() => Owner.SetActive(false);
    public void Toggle() => Owner.SetActive(!Owner.ActiveSelf);
    public void SetVisible(bool visible) => Owner.SetActive(visible);
    public bool IsVisible => Owner.ActiveInHierarchy;
}
