using Flipline.Engine.Core;

namespace Flipline.Game;

public delegate void FreeCoinsCollection();

/// <summary>
/// A coin of the level. Only what the checkpoint counter listens to is here so far: the event
/// raised when a coin is picked up. The pick-up itself comes with the level's hazards and coins.
/// </summary>
public sealed class CoinsManager : Behaviour
{
    private sealed class ClassState
    {
        public FreeCoinsCollection? OnFreeCoinsCollection;
    }

    private static ClassState Shared => RunState<ClassState>.Current;

    /// <summary>Raised each time a coin is picked up.</summary>
    public static event FreeCoinsCollection? OnFreeCoinsCollection
    {
        add => Shared.OnFreeCoinsCollection += value;
        remove => Shared.OnFreeCoinsCollection -= value;
    }

    [RuntimeOnly] public Gameplay? gameplay;
}
