using DoughDash.Platform.Firebase;

namespace DoughDash.Platform.Analytics;

/// <summary>What an analytics service's rules did to an event that reached it.</summary>
public enum EventFate
{
    /// <summary>Taken as sent.</summary>
    Accepted = 0,
    /// <summary>Taken with changes: parameters dropped or replaced by error parameters.</summary>
    Changed = 1,
    /// <summary>Sent, but its payload no longer reads as sent (a separator inside a value).</summary>
    Corrupted = 2,
    /// <summary>Not taken at all.</summary>
    Dropped = 3,
}

/// <summary>The channel names the store writes.</summary>
public static class AnalyticsChannel
{
    public const string Firebase = "Firebase";
    public const string ByteBrew = "ByteBrew";
}

/// <summary>
/// One event as it reached a service stand-in, with the service's verdict.
/// </summary>
/// <param name="Time">Simulation clock seconds when the event arrived.</param>
/// <param name="Channel">One of <see cref="AnalyticsChannel"/>.</param>
/// <param name="Name">The event name as sent.</param>
/// <param name="Parameters">The parameters as sent, in order (empty for an event without parameters).</param>
/// <param name="Fate">What the service's rules did.</param>
/// <param name="Codes">The service's error codes, comma-separated ("" when none).</param>
/// <param name="Detail">Why, in words, when not accepted as sent.</param>
/// <param name="Delivered">What the service kept or logged instead, when that differs from what was sent
/// (ByteBrew: always its flattened payload).</param>
public sealed record AnalyticsRecord(
    double Time,
    string Channel,
    string Name,
    Parameter[] Parameters,
    EventFate Fate,
    string Codes = "",
    string? Detail = null,
    string? Delivered = null);

/// <summary>Where the stand-ins hand every event they receive. Called on the main thread; must return at once.</summary>
public interface IAnalyticsEventSink
{
    void Record(AnalyticsRecord record);
}
