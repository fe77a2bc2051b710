using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Content.Showcase;

/// <summary>Writes the name of whatever the pointer is over into a label as the pointer comes and goes.</summary>
public sealed class ShowcasePointerReporter : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public UiText? Label;

    public void OnPointerEnter(PointerEventData eventData) => Show(eventData);

    public void OnPointerExit(PointerEventData eventData) => Show(eventData);

    private void Show(PointerEventData eventData)
    {
        if (Label is not null) Label.Text = eventData.ObjectUnderPointer?.Name ?? ShowcaseUiDriver.Nothing;
    }
}
