using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>Shortcuts for code that builds screens: objects with a rectangle and the usual widgets.</summary>
public static class Ui
{
    /// <summary>A canvas at the top of the current scene (or of the scene being built).</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Vector2? referenceResolution = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UiRect>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (referenceResolution is { } r) canvas.ReferenceResolution = r;
        return canvas;
    }

    /// <summary>An object with a rectangle below <paramref name="parent"/>.</summary>
    public static UiRect CreateRect(string name, Component parent)
    {
        var obj = new SceneObject(name, parent.Transform);
        return obj.AddComponent<UiRect>();
    }

    public static UiImage CreateImage(string name, Component parent, Color color, Sprite? sprite = null)
    {
        var rect = CreateRect(name, parent);
        var image = rect.Owner.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        if (sprite is { HasBorder: true }) image.Type = ImageType.Sliced;
        return image;
    }

    public static UiText CreateText(string name, Component parent, string text, int fontSize, Color color, TextAlign alignment = TextAlign.MiddleCenter)
    {
        var rect = CreateRect(name, parent);
        var label = rect.Owner.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button with a background image and, when <paramref name="label"/> is given, a text child named "Text" filling it.</summary>
    public static UiButton CreateButton(string name, Component parent, Color color, Sprite? sprite = null, string? label = null, int fontSize = 28, Color? labelColor = null)
    {
        var image = CreateImage(name, parent, color, sprite);
        var button = image.Owner.AddComponent<UiButton>();
        button.TargetGraphic = image;
        if (label is not null)
        {
            var text = CreateText("Text", image, label, fontSize, labelColor ?? Color.White);
            text.Rect!.Stretch(8, 4, 8, 4);
            // The label lets the pointer through to the button.
            text.RaycastTarget = false;
        }
        return button;
    }

    /// <summary>A horizontal slider: a background track, a "Fill" child and, when a handle sprite is given, a "Handle".</summary>
    public static UiSlider CreateSlider(string name, Component parent, Color track, Color fill, Sprite? sprite = null, Sprite? handleSprite = null, float handleSize = 0)
    {
        var background = CreateImage(name, parent, track, sprite);
        var slider = background.Owner.AddComponent<UiSlider>();
        slider.TargetGraphic = background;
        var fillImage = CreateImage("Fill", background, fill, sprite);
        fillImage.RaycastTarget = false;
        fillImage.Rect!.Stretch();
        slider.FillRect = fillImage.Rect;
        if (handleSprite is not null)
        {
            var handle = CreateImage("Handle", background, Color.White, handleSprite);
            handle.RaycastTarget = false;
            handle.Rect!.SizeDelta = new Vector2(handleSize, 0);
            slider.HandleRect = handle.Rect;
        }
        slider.SetValueWithoutNotify(0);
        return slider;
    }
}
