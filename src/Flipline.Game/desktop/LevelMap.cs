using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The small map in the corner: the route as a faint dotted line, a dot for each checkpoint that is
/// switched on and one for the bike, placed by their ground positions inside the map's rectangle,
/// north up.
/// </summary>
public sealed class LevelMap : Behaviour
{
    public Sprite? dot;
    public float dotSize = 12f;
    public Color bikeColour = Color.FromHex("FF4D3A");
    public Color routeColour = new(1f, 1f, 1f, 0.35f);

    private readonly List<(MiniMapItem Item, UiImage Dot)> _items = new();
    private UiImage? _bike;
    private UiRect? _rect;
    private Gameplay? _gameplay;
    private Vector2 _min, _max;

    protected override void BeforeFirstFrame()
    {
        _rect = GetComponent<UiRect>();
        _gameplay = Gameplay.gameplayInstance;
        var checkPoints = _gameplay?.CurrentLevelEntry?.checkPoints;
        if (checkPoints is null || _rect is null) return;
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        Include(_gameplay!.CurrentLevelEntry!.startingLocation?.Position ?? Vector3.Zero);
        var items = new List<MiniMapItem>();
        checkPoints.GetComponentsInChildren(items, includeInactive: true);
        foreach (var item in items) Include(item.Transform.Position);

        // The route first, faint, so the checkpoints and the bike sit on it.
        var previous = _gameplay.CurrentLevelEntry.startingLocation?.Position ?? Vector3.Zero;
        foreach (var item in items)
        {
            var here = item.Transform.Position;
            var a = ToMap(previous);
            var b = ToMap(here);
            int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 7f));
            for (int i = 0; i < steps; i++)
                MakeDot("Route", routeColour, dotSize * 0.4f).Rect!.AnchoredPosition = Vector2.Lerp(a, b, i / (float)steps);
            previous = here;
        }
        foreach (var item in items) _items.Add((item, MakeDot("Dot " + item.Owner.Name, item.Color, dotSize)));
        _bike = MakeDot("Bike Dot", bikeColour, dotSize * 1.1f);
    }

    private void Include(Vector3 p)
    {
        _min = Vector2.Min(_min, new Vector2(p.X, p.Z));
        _max = Vector2.Max(_max, new Vector2(p.X, p.Z));
    }

    private UiImage MakeDot(string name, Color colour, float size)
    {
        var image = Ui.CreateImage(name, _rect!, colour, dot);
        image.RaycastTarget = false;
        image.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return image;
    }

    protected override void AfterFrame()
    {
        if (_rect is null || _items.Count == 0) return;
        foreach (var (item, image) in _items)
        {
            // A passed checkpoint is switched off and the next one on; the level rules leave the next
            // one's map item hidden, so the map goes by which checkpoints are switched on.
            bool shown = item.Owner.ActiveInHierarchy;
            if (image.Owner.ActiveSelf != shown) image.Owner.SetActive(shown);
            if (shown) image.Rect!.AnchoredPosition = ToMap(item.Transform.Position);
        }
        if (_bike is not null && _gameplay?.Bike is { } bike) _bike.Rect!.AnchoredPosition = ToMap(bike.Transform.Position);
    }

    private Vector2 ToMap(Vector3 world)
    {
        var size = _rect!.Size - new Vector2(28, 28);
        var span = Vector2.Max(_max - _min, new Vector2(1, 1));
        float scale = MathF.Min(size.X / span.X, size.Y / span.Y);
        var centre = (_min + _max) * 0.5f;
        var p = (new Vector2(world.X, world.Z) - centre) * scale;
        return Vector2.Clamp(p, -size * 0.5f, size * 0.5f);
    }
}
