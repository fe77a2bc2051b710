/*
 * Two thin front ends turn a call into an `AnalyticsEvent` and record it at once in an
 * `AnalyticsJournal`. Reached through `For` or `Current`, both share their director's one journal,
 * so their events stand there together in the order posted.
 */
using Flipline.Engine.Core;

namespace Flipline.Engine.Platform;

/// <summary>The custom-event service: events that carry a name only.</summary>
public sealed class CustomEventService
{
    private readonly AnalyticsJournal _journal;

    public CustomEventService(AnalyticsJournal journal) => _journal = journal;

    /// <summary>
    /// The journal is looked up inside the factory, so only when the service is first made.
    /// </summary>
    public static CustomEventService For(Director director) =>
        director.GetOrCreateService(d => new CustomEventService(AnalyticsJournal.For(d)));

    /// <summary>The service of the director running on this thread.</summary>
    public static CustomEventService Current =>
        For(Director.Current ?? throw new InvalidOperationException("no director is running"));

    /// <summary>
    /// A null name is recorded as empty text, not rejected.
    /// </summary>
    public void LogEvent(string eventName) => _journal.Record(new AnalyticsEvent(AnalyticsService.Custom, eventName ?? ""));
}

/// <summary>The parameter-event service: an event name with one named text parameter.</summary>
public sealed class ParameterEventService
{
    private readonly AnalyticsJournal _journal;

    public ParameterEventService(AnalyticsJournal journal) => _journal = journal;

    public static ParameterEventService For(Director director) =>
        director.GetOrCreateService(d => new ParameterEventService(AnalyticsJournal.For(d)));

    /// <summary>
    /// Throws when no director is running; code that holds a director can use `For`.
    /// </summary>
    public static ParameterEventService Current =>
        For(Director.Current ?? throw new InvalidOperationException("no director is running"));

    public void LogEvent(string eventName, string parameterName, string parameterValue) =>
        _journal.Record(new AnalyticsEvent(AnalyticsService.Parameter, eventName ?? "", parameterName ?? "", parameterValue ?? ""));
}
