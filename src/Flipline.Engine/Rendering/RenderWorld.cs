using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>A list whose members know their slot, so adding and removing cost O(1) and iterating allocates nothing.</summary>
internal sealed class SlotList<T> where T : RenderComponent
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.Slot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(_items[slot], item)) return;
        var last = _items[--Count];
        _items[slot] = last;
        last.Slot = slot;
        _items[Count] = null!;
        item.Slot = -1;
    }
}

/// <summary>
/// Everything a director draws: the active cameras, renderers, lights, particle emitters and
/// render settings, and the batches of static geometry. One per director, made on first use.
/// </summary>
public sealed class RenderWorld
{
    internal readonly SlotList<Camera> Cameras = new();
    internal readonly SlotList<MeshRenderer> Renderers = new();
    internal readonly SlotList<Light> Lights = new();
    internal readonly SlotList<ParticleEmitter> Emitters = new();
    internal readonly SlotList<RenderSettings> SettingsList = new();
    internal readonly StaticBatcher Statics = new();

    /// <summary>Settings used while no enabled <see cref="RenderSettings"/> component is in the scene; reset on every scene load.</summary>
    public RenderSettings DefaultSettings { get; private set; } = new();

    public static RenderWorld For(Director director) => director.GetOrCreateService(_ => new RenderWorld());

    /// <summary>The render world of the director running on this thread.</summary>
    public static RenderWorld? Current => Director.Current is { } d ? For(d) : null;

    /// <summary>The settings in force: the most recently enabled settings component, else the defaults.</summary>
    public RenderSettings Settings => SettingsList.Count > 0 ? SettingsList[SettingsList.Count - 1] : DefaultSettings;

    public int CameraCount => Cameras.Count;
    public int RendererCount => Renderers.Count + Statics.MemberCount;
    public int LightCount => Lights.Count;
    public int EmitterCount => Emitters.Count;

    internal void Add(RenderComponent c)
    {
        switch (c)
        {
            case Camera cam: Cameras.Add(cam); break;
            case MeshRenderer r:
                if (r.Static) Statics.Add(r);
                else Renderers.Add(r);
                break;
            case Light l: Lights.Add(l); break;
            case ParticleEmitter e: Emitters.Add(e); break;
            case RenderSettings s: SettingsList.Add(s); break;
        }
    }

    internal void Remove(RenderComponent c)
    {
        switch (c)
        {
            case Camera cam: Cameras.Remove(cam); break;
            case MeshRenderer r:
                if (r.InBatch is not null) Statics.Remove(r);
                else Renderers.Remove(r);
                break;
            case Light l: Lights.Remove(l); break;
            case ParticleEmitter e: Emitters.Remove(e); break;
            case RenderSettings s: SettingsList.Remove(s); break;
        }
    }

    /// <summary>The first enabled directional light, or the one the settings name.</summary>
    public Light? FindSun()
    {
        var chosen = Settings.Sun;
        if (chosen is not null && chosen.Registered) return chosen;
        Light? best = null;
        for (int i = 0; i < Lights.Count; i++)
        {
            var l = Lights[i];
            if (l.Kind != LightKind.Directional) continue;
            if (best is null || l.Intensity > best.Intensity) best = l;
        }
        return best;
    }

    internal void ResetDefaults() => DefaultSettings = new RenderSettings();
}
