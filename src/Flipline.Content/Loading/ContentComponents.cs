using Flipline.Engine.Assets;
using Flipline.Game;

namespace Flipline.Content;

/// <summary>The component types scene documents and bundles may name: the engine's, the game's and the content's.</summary>
public static class ContentComponents
{
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        EngineComponents.Register(registry);
        GameComponents.Register(registry);
        registry.RegisterAssembly(typeof(ContentComponents).Assembly);
        return registry;
    }

    /// <summary>A new registry with every type registered.</summary>
    public static ComponentRegistry CreateRegistry() => Register(new ComponentRegistry());
}
