using System.Text;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.Firebase;

namespace DoughDash.Platform.ByteBrew;

/// <summary>
/// The desktop stand-in for ByteBrew: started once, initialized <c>startDelaySeconds</c> of simulation time later
/// (or never, when the start fails). Custom events are flattened to "key=value;" pairs as the SDK sends them; a key
/// or value holding ';' or '=' makes the payload unreadable, so its event is marked corrupted. Events before
/// initialization are dropped. Every event, whatever its fate, is handed to the event sink.
/// </summary>
public sealed class SimulatedByteBrew : IByteBrewSdk
{
    private readonly Func<double> _clock;
    private readonly double _startDelaySeconds;
    private readonly bool _startFails;
    private readonly IAnalyticsEventSink? _sink;
    private readonly StringBuilder _payload = new();
    private double? _startedAt;

    /// <param name="clock">Simulation seconds; nothing here reads wall time.</param>
    /// <param name="startDelaySeconds">Simulation seconds from <see cref="InitializeByteBrew"/> to initialized.</param>
    /// <param name="startFails">The start never completes: the SDK stays uninitialized for the run.</param>
    /// <param name="sink">Receives every event with its fate (null: judged and forgotten).</param>
    public SimulatedByteBrew(Func<double> clock, double startDelaySeconds = 1, bool startFails = false, IAnalyticsEventSink? sink = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _startDelaySeconds = double.IsFinite(startDelaySeconds) && startDelaySeconds > 0 ? startDelaySeconds : 0;
        _startFails = startFails;
        _sink = sink;
    }

    /// <summary><see cref="InitializeByteBrew"/> has been called.</summary>
    public bool Started => _startedAt is not null;

    /// <summary>Starts the SDK; a second call changes nothing.</summary>
    public void InitializeByteBrew() => _startedAt ??= _clock();

    public bool IsByteBrewInitialized() =>
        _startedAt is { } started && !_startFails && _clock() >= started + _startDelaySeconds;

    public void NewCustomEvent(string eventName) => Send(eventName ?? "", null);

    public void NewCustomEvent(string eventName, IReadOnlyDictionary<string, string> parameters) => Send(eventName ?? "", parameters);

    private void Send(string name, IReadOnlyDictionary<string, string>? parameters)
    {
        if (_sink is null) return;
        var time = _clock();
        var sent = ToParameters(parameters);
        if (!IsByteBrewInitialized())
        {
            _sink?.Record(new AnalyticsRecord(time, AnalyticsChannel.ByteBrew, name, sent, EventFate.Dropped, "", "ByteBrew not initialized"));
            return;
        }
        if (parameters is null)
        {
            _sink!.Record(new AnalyticsRecord(time, AnalyticsChannel.ByteBrew, name, sent, EventFate.Accepted));
            return;
        }
        var payload = Flatten(sent, out var corruptedBy);
        _sink!.Record(corruptedBy is null
            ? new AnalyticsRecord(time, AnalyticsChannel.ByteBrew, name, sent, EventFate.Accepted, Delivered: payload)
            : new AnalyticsRecord(time, AnalyticsChannel.ByteBrew, name, sent, EventFate.Corrupted, "", corruptedBy, payload));
    }

    /// <summary>"key=value;" per pair, in order; <paramref name="corruptedBy"/> names the first pair whose key or
    /// value holds a separator (null when the payload reads back as sent).</summary>
    internal string Flatten(Parameter[] pairs, out string? corruptedBy)
    {
        corruptedBy = null;
        var sb = _payload.Clear();
        foreach (var p in pairs)
        {
            var value = p.Text ?? "";
            if (corruptedBy is null)
            {
                if (HoldsSeparator(p.Name)) corruptedBy = $"key '{p.Name}' holds ';' or '='";
                else if (HoldsSeparator(value)) corruptedBy = $"value of '{p.Name}' holds ';' or '='";
            }
            sb.Append(p.Name).Append('=').Append(value).Append(';');
        }
        return sb.ToString();
    }

    private static bool HoldsSeparator(string? s) => s is not null && s.AsSpan().IndexOfAny(';', '=') >= 0;

    private static Parameter[] ToParameters(IReadOnlyDictionary<string, string>? parameters)
    {
        if (parameters is null || parameters.Count == 0) return [];
        var array = new Parameter[parameters.Count];
        var i = 0;
        if (parameters is Dictionary<string, string> dictionary)
            foreach (var pair in dictionary) array[i++] = new Parameter(pair.Key, pair.Value ?? "");
        else
            foreach (var pair in parameters) array[i++] = new Parameter(pair.Key, pair.Value ?? "");
        return array;
    }
}
