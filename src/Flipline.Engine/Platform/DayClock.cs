using Flipline.Engine.Core;

namespace Flipline.Engine.Platform;

/// <summary>
/// The local calendar date, for rules that go by the day (a daily reward). Game code asks this
/// service and never the wall clock, so tests can set the day. Each director has one; by default it
/// reads the machine's local date.
/// </summary>
public sealed class DayClock
{
    private readonly Func<DateOnly> _today;

    public DayClock(Func<DateOnly> today) => _today = today;

    /// <summary>Today's local date.</summary>
    public DateOnly Today => _today();

    /// <summary>The director's clock, the machine's local date unless another was installed.</summary>
    public static DayClock For(Director director) =>
        director.GetOrCreateService(_ => new DayClock(() => DateOnly.FromDateTime(DateTime.Now)));

    /// <summary>Gives the director a clock that reads <paramref name="today"/> (tests set the day with it).</summary>
    public static DayClock Install(Director director, Func<DateOnly> today)
    {
        var clock = new DayClock(today);
        director.SetService(clock);
        return clock;
    }
}
