using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.UI;

namespace Flipline.Engine.Tests.UI;

/// <summary>A headless host with the UI system and a recording backend, and helpers for pointer scripts.</summary>
internal sealed class UiTestScene : IDisposable
{
    public HeadlessHost Host { get; }
    public UiSystem System { get; }
    public HeadlessUiBackend Drawn { get; } = new();

    public UiTestScene(float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Director.Input.ScreenSize = new Vector2(width, height);
        System = UiSystem.For(Director);
        System.Backend = Drawn;
    }

    public Director Director => Host.Director;

    /// <summary>A point given in UI space (y up) as the window reports it (y down).</summary>
    public Vector2 Window(Vector2 ui) => new(ui.X, Director.Input.ScreenSize.Y - ui.Y);

    public Vector2 Window(float x, float y) => Window(new Vector2(x, y));

    /// <summary>Presses at one point on the next frame and lets go on the frame after.</summary>
    public void Click(Vector2 ui)
    {
        Host.Script.Click(Host.Frame, Window(ui));
        Host.RunFrames(2);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every pointer event it gets, with the name under the pointer.</summary>
internal sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> DragDeltas = new();
    public PointerEventData? Last;

    public void OnPointerDown(PointerEventData e) { Events.Add($"down {e.NameUnderPointer}{(e.ByCode ? " (code)" : "")}"); Last = e; }
    public void OnPointerUp(PointerEventData e) { Events.Add($"up {e.NameUnderPointer}"); Last = e; }
    public void OnDrag(PointerEventData e) { Events.Add($"drag {e.NameUnderPointer}"); DragDeltas.Add(e.Delta); Last = e; }
    public void OnPointerClick(PointerEventData e) { Events.Add($"click {e.NameUnderPointer}"); Last = e; }
}
