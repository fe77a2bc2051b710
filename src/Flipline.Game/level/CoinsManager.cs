using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Storage;

namespace Flipline.Game;

public delegate void FreeCoinsCollection();

/// <summary>
/// A coin: a bike that rides through it is paid one coin (on the HUD and into the saved coins),
/// the pick-up animation shows, and the coin goes until its coin area brings it back.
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

    protected override void BeforeFirstFrame() => gameplay = Find.ObjectOfType<Gameplay>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!BikeContact.HasBody(other)) return;
        // Two of the bike's colliders can enter in one step; the coin pays once.
        if (!Owner.ActiveSelf) return;
        var g = gameplay ?? Gameplay.gameplayInstance;
        if (g is not null) g.coinsObj.coinCount++;
        Progress.SetInt(GameConstants.Coins, Progress.GetInt(GameConstants.Coins, 0) + 1);
        Shared.OnFreeCoinsCollection?.Invoke();
        if (g?.coinsObj.coinAnimation is { } animation)
        {
            // Shown again from its start each time.
            animation.SetActive(false);
            animation.SetActive(true);
        }
        Owner.SetActive(false);
    }
}

/// <summary>Turns a coin about the world's up axis.</summary>
public sealed class CoinSpin : Behaviour
{
    public float degreesPerSecond = 120f;

    protected override void OnFrame() =>
        Transform.Rotate(new System.Numerics.Vector3(0, degreesPerSecond * Director.Clock.FrameDelta, 0), worldSpace: true);
}
