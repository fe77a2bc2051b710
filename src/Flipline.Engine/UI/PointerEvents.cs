using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Input;

namespace Flipline.Engine.UI;

/// <summary>
/// What a pointer event reports. One instance is reused for every event of a pointer, so keep the
/// values, not the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer in window pixels, origin at the bottom left, y up (the UI's own space).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The pointer in window pixels, origin at the top left, y down (as input reports it).</summary>
    public Vector2 WindowPosition { get; internal set; }

    /// <summary>The pointer in units of the canvas it is over (or of the top-most canvas).</summary>
    public Vector2 CanvasPosition { get; internal set; }

    /// <summary>Movement since the last frame in window pixels, y up.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down, in window pixels, y up.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; } = PointerButton.Left;

    /// <summary>The top-most UI object the pointer is over (the one hit, not the one handling the event).</summary>
    public SceneObject? ObjectUnderPointer { get; internal set; }

    /// <summary>The object that took the pointer when it went down.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public SceneObject? DraggedObject { get; internal set; }

    /// <summary>The canvas the pointer is over.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>True when a button was pressed by code (key map, gamepad) rather than by the pointer.</summary>
    public bool ByCode { get; internal set; }

    /// <summary>The name of the object under the pointer, or an empty text.</summary>
    public string NameUnderPointer => ObjectUnderPointer?.Name ?? "";
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

public enum PointerEventKind { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag }

/// <summary>Sends pointer events to the components of an object that handle them.</summary>
public static class PointerEvents
{
    private static readonly string[] KindNames = Enum.GetNames<PointerEventKind>();

    /// <summary>
    /// Sends one event to every active, enabled component of <paramref name="target"/> that handles it;
    /// false when none does. Components on inactive objects hear nothing.
    /// </summary>
    public static bool Send(SceneObject? target, PointerEventKind kind, PointerEventData data)
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        bool handled = false;
        var components = target.Components;
        var probe = target.Director?.Probe;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Handles(c, kind) || !c.IsActiveAndEnabled) continue;
            handled = true;
            probe?.Enter(c, KindNames[(int)kind]);
            try
            {
                switch (kind)
                {
                    case PointerEventKind.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
                    case PointerEventKind.Up: ((IPointerUpHandler)c).OnPointerUp(data); break;
                    case PointerEventKind.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
                    case PointerEventKind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
                    case PointerEventKind.Exit: ((IPointerExitHandler)c).OnPointerExit(data); break;
                    case PointerEventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
                    case PointerEventKind.Drag: ((IDragHandler)c).OnDrag(data); break;
                    case PointerEventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(data); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception($"{c.GetType().Name}.On{(kind == PointerEventKind.Click ? "PointerClick" : "Pointer" + kind)} on '{target.Transform.PathName}' failed", e);
            }
            probe?.Leave();
            // The handler may have destroyed or hidden the object.
            if (target.IsDestroyed) break;
        }
        return handled;
    }

    /// <summary>The object itself or its nearest ancestor with an active component that handles <paramref name="kind"/>.</summary>
    public static SceneObject? FindHandler(SceneObject? from, PointerEventKind kind)
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (int i = 0; i < components.Count; i++)
                if (Handles(components[i], kind) && components[i].IsActiveAndEnabled) return t.Owner;
        }
        return null;
    }

    private static bool Handles(Component c, PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => c is IPointerDownHandler,
        PointerEventKind.Up => c is IPointerUpHandler,
        PointerEventKind.Click => c is IPointerClickHandler,
        PointerEventKind.Enter => c is IPointerEnterHandler,
        PointerEventKind.Exit => c is IPointerExitHandler,
        PointerEventKind.BeginDrag => c is IBeginDragHandler,
        PointerEventKind.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };
}
