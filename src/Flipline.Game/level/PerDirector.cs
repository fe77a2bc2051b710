using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// Class-level values of level play, kept per running director: the program has one, and each
/// test's director starts from a clean slate. Without a director (plain unit use) a per-thread
/// copy stands in.
/// </summary>
internal static class PerDirector<T> where T : class, new()
{
    [ThreadStatic] private static T? _detached;

    public static T State => Director.Current?.GetOrCreateService(_ => new T()) ?? (_detached ??= new T());
}
