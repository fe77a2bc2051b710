using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>
/// Base of the drawing components: while the component is enabled and its object active it is
/// listed in its director's <see cref="RenderWorld"/>, so a frame never walks the scene tree.
/// </summary>
public abstract class RenderComponent : Behaviour
{
    internal RenderWorld? World;
    internal int Slot = -1;
    internal bool Registered;

    protected internal override void OnAttached()
    {
        var director = Owner.Director ?? Core.Director.Current;
        World = director is null ? null : RenderWorld.For(director);
        if (IsActiveAndEnabled) Register();
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (active && IsActiveAndEnabled) Register();
        else Unregister();
    }

    protected internal override void OnDetached() => Unregister();

    private void Register()
    {
        if (Registered || World is null) return;
        Registered = true;
        World.Add(this);
    }

    private void Unregister()
    {
        if (!Registered || World is null) return;
        Registered = false;
        World.Remove(this);
    }
}
