using Flipline.Engine.Core;
namespace Flipline.Game;

/// <summary>
/// The random choices of level play (sky, praise sprite), one generator per running director.
/// It is seeded from the director's real time when first used, so a headless run repeats and a
/// played game varies.
/// </summary>
internal static class PlayRandom
{
    private sealed class RandomState
    {
        public Random? Random;
    }

    /// <summary>A uniformly chosen integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        var state = RunState<RandomState>.Current;
        if (state.Random is null)
        {
            var clock = Engine.Core.Director.Current?.Clock;
            state.Random = new Random(clock is null ? 0 : (int)(clock.RealTime * 1000.0) ^ (int)clock.FrameCount);
        }
        return state.Random.Next(minInclusive, maxExclusive);
    }

    public static void Reseed(int seed) => RunState<RandomState>.Current.Random = new Random(seed);
}
