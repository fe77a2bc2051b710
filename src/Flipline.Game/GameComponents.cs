using Flipline.Engine.Assets;

namespace Flipline.Game;

/// <summary>The game's behaviour types that scene documents may name.</summary>
public static class GameComponents
{
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        registry.RegisterAssembly(typeof(GameComponents).Assembly);
        return registry;
    }
}
