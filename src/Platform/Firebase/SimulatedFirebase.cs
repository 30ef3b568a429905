using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using DoughDash.Engine.Scheduling;
using DoughDash.Platform.Analytics;

namespace DoughDash.Platform.Firebase;

/// <summary>
/// The desktop stand-in for Firebase. The dependency check completes <c>delaySeconds</c> of simulation time after
/// it is asked for, on a worker thread, which posts the continuation to the engine's main-thread queue. Events are
/// judged by the service's published rules and error codes, and each one, whatever its fate, is handed to the
/// event sink (the local store).
/// </summary>
/// <remarks>
/// Rules: event and parameter names are 1 to 40 letters, digits or underscores, starting with a letter, and do
/// not start with "firebase_", "google_" or "ga_"; event names are also not one of the platform's own. A bad event
/// name (code 2, reserved 13) drops the event and logs an "error" event instead, with firebase_error and
/// firebase_error_value naming it. A bad parameter name (3, reserved 14) or a text value over 100 characters (4)
/// drops that parameter; past 25 parameters the rest are dropped (5); the first problem of an event is reported
/// in its one firebase_error parameter (plus firebase_error_value naming the parameter). A new name past 500
/// distinct event names is dropped (8). With collection off, events are dropped without a code.
/// Collection starts on, as the SDK's does unless the app's manifest turns it off.
/// </remarks>
public sealed class SimulatedFirebase : IFirebaseSdk
{
    public const int MaxNameLength = 40;
    public const int MaxTextLength = 100;
    public const int MaxParameters = 25;
    public const int MaxDistinctEventNames = 500;

    public const int InvalidEventName = 2;
    public const int InvalidParameterName = 3;
    public const int TextTooLong = 4;
    public const int TooManyParameters = 5;
    public const int TooManyEventNames = 8;
    public const int ReservedEventName = 13;
    public const int ReservedParameterName = 14;

    /// <summary>The event the service logs in place of one whose name it refuses.</summary>
    public const string ErrorEventName = "error";

    private static readonly string[] ReservedPrefixes = ["firebase_", "google_", "ga_"];

    private static readonly FrozenSet<string> ReservedEventNames = new[]
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure", "app_background",
        "app_clear_data", "app_exception", "app_remove", "app_store_refund", "app_store_subscription_cancel",
        "app_store_subscription_convert", "app_store_subscription_renew", "app_update", "app_upgrade",
        "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open", "error", "first_open",
        "first_visit", "in_app_purchase", "notification_dismiss", "notification_foreground", "notification_open",
        "notification_receive", "os_update", "session_start", "session_start_with_rollout", "user_engagement",
    }.ToFrozenSet(StringComparer.Ordinal);

    private readonly MainThreadQueue _mainThread;
    private readonly Func<double> _clock;
    private readonly DependencyStatus _dependency;
    private readonly double _delaySeconds;
    private readonly IAnalyticsEventSink? _sink;
    private readonly List<(double Due, Action<DependencyStatus> Continuation)> _checks = new();
    private readonly HashSet<string> _eventNames = new(StringComparer.Ordinal);
    private readonly StringBuilder _text = new();

    /// <param name="mainThread">The engine's main-thread queue; the check's continuation is posted there.</param>
    /// <param name="clock">Simulation seconds; nothing here reads wall time.</param>
    /// <param name="dependency">The result the dependency check reports.</param>
    /// <param name="delaySeconds">Simulation seconds from the request to the check's completion.</param>
    /// <param name="sink">Receives every event with its fate (null: judged and forgotten).</param>
    public SimulatedFirebase(MainThreadQueue mainThread, Func<double> clock,
        DependencyStatus dependency = DependencyStatus.Available, double delaySeconds = 0.5, IAnalyticsEventSink? sink = null)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _dependency = dependency;
        _delaySeconds = double.IsFinite(delaySeconds) && delaySeconds > 0 ? delaySeconds : 0;
        _sink = sink;
    }

    public bool CollectionEnabled { get; private set; } = true;
    public bool HasDefaultInstance { get; private set; }

    /// <summary>Distinct event names the service has taken so far.</summary>
    public int DistinctEventNames => _eventNames.Count;

    /// <summary>Checks asked for and not yet completed.</summary>
    public int PendingChecks => _checks.Count;

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        _checks.Add((_clock() + _delaySeconds, continuation));
    }

    /// <summary>
    /// Completes the checks that are due: each on a worker thread (waited for, so runs repeat), which posts its
    /// continuation to the main-thread queue. The host calls it once per frame after advancing the clock.
    /// </summary>
    public void Tick()
    {
        if (_checks.Count == 0) return;
        var now = _clock();
        for (var i = 0; i < _checks.Count; i++)
        {
            var (due, continuation) = _checks[i];
            if (due > now) continue;
            _checks.RemoveAt(i--);
            var status = _dependency;
            var worker = new Thread(() => _mainThread.Post(() => continuation(status)))
            {
                IsBackground = true,
                Name = "Firebase worker",
            };
            worker.Start();
            worker.Join();
        }
    }

    public object GetDefaultInstance()
    {
        HasDefaultInstance = true;
        return this;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, Parameter[] parameters)
    {
        name ??= "";
        parameters ??= [];
        var time = _clock();
        // Copied: the caller may reuse its array, and the store reads this one later on its own thread.
        var sent = parameters.Length == 0 ? [] : (Parameter[])parameters.Clone();

        if (!CollectionEnabled)
        {
            Record(new AnalyticsRecord(time, AnalyticsChannel.Firebase, name, sent, EventFate.Dropped, "", "analytics collection is off"));
            return;
        }

        var nameCode = NameCode(name, isEvent: true);
        if (nameCode != 0)
        {
            Record(new AnalyticsRecord(time, AnalyticsChannel.Firebase, name, sent, EventFate.Dropped, Code(nameCode),
                nameCode == InvalidEventName ? "invalid event name" : "reserved event name",
                ErrorEventName + " " + Describe([new Parameter("firebase_error", nameCode), new Parameter("firebase_error_value", Clip(name))])));
            return;
        }

        if (!_eventNames.Contains(name))
        {
            if (_eventNames.Count >= MaxDistinctEventNames)
            {
                Record(new AnalyticsRecord(time, AnalyticsChannel.Firebase, name, sent, EventFate.Dropped, Code(TooManyEventNames),
                    $"more than {MaxDistinctEventNames} distinct event names"));
                return;
            }
            _eventNames.Add(name);
        }

        // The common case costs one pass and no list.
        if (sent.Length <= MaxParameters && AllValid(sent))
        {
            Record(new AnalyticsRecord(time, AnalyticsChannel.Firebase, name, sent, EventFate.Accepted));
            return;
        }
        Record(JudgeParameters(time, name, sent));
    }

    public void SetUserProperty(string name, string? value) { }

    private void Record(AnalyticsRecord record) => _sink?.Record(record);

    private static bool AllValid(Parameter[] parameters)
    {
        foreach (var p in parameters)
            if (NameCode(p.Name, isEvent: false) != 0 || p.IsText && p.Text!.Length > MaxTextLength) return false;
        return true;
    }

    private AnalyticsRecord JudgeParameters(double time, string name, Parameter[] sent)
    {
        var kept = new List<Parameter>(Math.Min(sent.Length, MaxParameters) + 2);
        var codes = new List<int>(2);
        var details = new List<string>(2);
        int firstCode = 0;
        string? firstValue = null;

        void Problem(int code, string? parameterName, string detail)
        {
            if (!codes.Contains(code)) codes.Add(code);
            details.Add(detail);
            if (firstCode != 0) return;
            firstCode = code;
            firstValue = parameterName;
        }

        foreach (var p in sent)
        {
            var code = NameCode(p.Name, isEvent: false);
            if (code != 0)
            {
                Problem(code, p.Name, $"{(code == InvalidParameterName ? "invalid" : "reserved")} parameter name '{p.Name}'");
                continue;
            }
            if (p.IsText && p.Text!.Length > MaxTextLength)
            {
                Problem(TextTooLong, p.Name, $"value of '{p.Name}' longer than {MaxTextLength} characters");
                continue;
            }
            kept.Add(p);
        }
        if (kept.Count > MaxParameters)
        {
            Problem(TooManyParameters, null, $"{kept.Count - MaxParameters} parameters past {MaxParameters} dropped");
            kept.RemoveRange(MaxParameters, kept.Count - MaxParameters);
        }

        kept.Add(new Parameter("firebase_error", firstCode));
        if (firstValue is not null) kept.Add(new Parameter("firebase_error_value", Clip(firstValue)));
        return new AnalyticsRecord(time, AnalyticsChannel.Firebase, name, sent, EventFate.Changed,
            string.Join(",", codes), string.Join("; ", details), Describe(kept));
    }

    /// <summary>0 for a valid name; else the code for an invalid or a reserved event or parameter name.</summary>
    internal static int NameCode(string? name, bool isEvent)
    {
        var invalid = isEvent ? InvalidEventName : InvalidParameterName;
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !char.IsAsciiLetter(name[0])) return invalid;
        for (var i = 1; i < name.Length; i++)
            if (!char.IsAsciiLetterOrDigit(name[i]) && name[i] != '_') return invalid;
        var reserved = isEvent ? ReservedEventName : ReservedParameterName;
        foreach (var prefix in ReservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return reserved;
        return isEvent && ReservedEventNames.Contains(name) ? reserved : 0;
    }

    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);

    private static string Clip(string value) => value.Length <= MaxTextLength ? value : value[..MaxTextLength];

    private string Describe(IReadOnlyList<Parameter> parameters)
    {
        var sb = _text.Clear().Append('{');
        for (var i = 0; i < parameters.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var p = parameters[i];
            sb.Append(p.Name).Append('=');
            if (p.IsText) sb.Append(p.Text);
            else sb.Append(p.Number.ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}
