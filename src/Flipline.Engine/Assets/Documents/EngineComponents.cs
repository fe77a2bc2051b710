using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>The engine's own component types that scene documents may name.</summary>
public static class EngineComponents
{
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        registry.RegisterAssembly(typeof(Director).Assembly);
        return registry;
    }
}
