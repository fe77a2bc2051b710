namespace Flipline.Engine.Core;

/// <summary>
/// Class-level values that belong to one run of the program: each director (the program has one,
/// each test makes its own) holds its own copy of <typeparamref name="T"/>, made on first use.
/// Code that runs with no director current (plain unit use of a type) gets a per-thread copy.
/// </summary>
public static class RunState<T> where T : class, new()
{
    [ThreadStatic] private static T? _detached;

    /// <summary>The current director's copy, or the thread's own when no director is running.</summary>
    public static T Current => Director.Current is { } d ? For(d) : _detached ??= new T();

    /// <summary>The copy held by <paramref name="director"/>.</summary>
    public static T For(Director director) => director.GetOrCreateService(static _ => new T());
}
