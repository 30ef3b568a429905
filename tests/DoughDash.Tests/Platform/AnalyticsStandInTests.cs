/*
 * Pins down how the simulated Firebase, ByteBrew and SolarEngine services judge events and when
 * they become ready. Time is the _now field, which the simulators read through a delegate, so a
 * test moves the clock by assigning it and no real waiting occurs. Firebase and ByteBrew report
 * logged events to the shared _sink, where a test reads the fate, the codes or detail, and the
 * text delivered. Firebase's dependency answer takes a longer path: Tick posts it to _main once
 * its delay has passed, and RunPending then runs the callback.
 */
using DoughDash.Engine.Scheduling;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;
using DoughDash.Platform.SolarEngine;
using DoughDash.Tests.Monetization;
using Xunit;

namespace DoughDash.Tests.Platform;

public sealed class AnalyticsStandInTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the clock starts at 0 and the sink is
    /// empty every time.
    /// </summary>
    private double _now;
    private readonly ListSink _sink = new();
    private readonly MainThreadQueue _main = new();

    private SimulatedFirebase Firebase(DependencyStatus status = DependencyStatus.Available) => new(_main, () => _now, status, 0.5, _sink);

    /// <summary>
    /// The split stops at the first '=', so a value may hold more of them, and spaces are kept:
    /// "adType =Banner" yields the name "adType " with its trailing space. A text without '=' would
    /// throw on kv[1].
    /// </summary>
    private static Parameter[] Texts(params string[] pairs) =>
        pairs.Select(p => p.Split('=', 2)).Select(kv => new Parameter(kv[0], kv[1])).ToArray();

    /// <summary>
    /// The first column is just a label for the case. A null in the last column means the delivered
    /// text is not compared, not that it is expected to be null. When several rules are broken,
    /// Codes lists them all, but the delivered event carries a single firebase_error: "bad name"
    /// followed by a 101-character value gives codes "3,4" and an error parameter for code 3 alone.
    /// </summary>
    public static TheoryData<string, string, Parameter[], EventFate, string, string?> Rules => new()
    {
        { "plain", "levelCompleted", Texts("levNum=3"), EventFate.Accepted, "", null },
        { "announcement with the device name", "Enabling_Firebase_1_Phone A", [], EventFate.Dropped, "2",
            "error {firebase_error=2, firebase_error_value=Enabling_Firebase_1_Phone A}" },
        { "starts with a digit", "1st", [], EventFate.Dropped, "2", null },
        { "empty", "", [], EventFate.Dropped, "2", null },
        { "41 characters", new string('a', 41), [], EventFate.Dropped, "2", null },
        { "40 characters", new string('a', 40), [], EventFate.Accepted, "", null },
        { "firebase_ prefix", "firebase_x", [], EventFate.Dropped, "13", "error {firebase_error=13, firebase_error_value=firebase_x}" },
        { "google_ prefix", "google_x", [], EventFate.Dropped, "13", null },
        { "ga_ prefix", "ga_x", [], EventFate.Dropped, "13", null },
        { "reserved", "session_start", [], EventFate.Dropped, "13", null },
        { "reserved error", "error", [], EventFate.Dropped, "13", null },
        { "ad_impression allowed", "ad_impression", Texts("ad_platform=Admob"), EventFate.Accepted, "", null },
        { "parameter with a trailing space", "adImpressionCompleted", Texts("adType =Banner", "mainNetwork=Admob"), EventFate.Changed, "3",
            "{mainNetwork=Admob, firebase_error=3, firebase_error_value=adType }" },
        { "reserved parameter", "e", Texts("ga_x=1"), EventFate.Changed, "14", "{firebase_error=14, firebase_error_value=ga_x}" },
        { "101 characters", "e", Texts("a=" + new string('v', 101), "b=1"), EventFate.Changed, "4", "{b=1, firebase_error=4, firebase_error_value=a}" },
        { "100 characters", "e", Texts("a=" + new string('v', 100)), EventFate.Accepted, "", null },
        { "two problems, one error parameter", "e", Texts("bad name=1", "long=" + new string('v', 101)), EventFate.Changed, "3,4",
            "{firebase_error=3, firebase_error_value=bad name}" },
        { "26 parameters", "e", Enumerable.Range(0, 26).Select(i => new Parameter($"p{i}", i)).ToArray(), EventFate.Changed, "5", null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Firebase_judges_events_by_the_services_published_rules(string _, string name, Parameter[] parameters, EventFate fate, string codes, string? delivered)
    {
        var firebase = Firebase();
        firebase.LogEvent(name, parameters);
        var record = Assert.Single(_sink.Records);
        Assert.Equal((fate, codes), (record.Fate, record.Codes));
        // The record keeps the parameters as the caller passed them, even for a dropped or changed
        // event; what the rules made of them shows up in Delivered.
        Assert.Equal(parameters, record.Parameters);
        if (delivered is not null) Assert.Equal(delivered, record.Delivered);
        if (fate == EventFate.Accepted) Assert.Null(record.Delivered);
    }

    [Fact]
    public void Past_25_parameters_the_extras_are_dropped_and_firebase_error_carries_code_5()
    {
        // Names run from p0 to p29, so p24 is the 25th and last one kept. The error parameter
        // follows it and does not use up one of the 25 places.
        Firebase().LogEvent("e", Enumerable.Range(0, 30).Select(i => new Parameter($"p{i}", i)).ToArray());
        var delivered = Assert.Single(_sink.Records).Delivered!;
        Assert.Contains("p24=24, firebase_error=5}", delivered);
        Assert.DoesNotContain("p25", delivered);
    }

    [Fact]
    public void Past_500_distinct_names_new_names_are_dropped_and_known_ones_still_taken()
    {
        var firebase = Firebase();
        // e0 to e499 fill the limit of 500 exactly, so e501 is the first name over it. It is
        // dropped with code 8 and not counted, while e7 is already known and still passes.
        for (var i = 0; i < 500; i++) firebase.LogEvent($"e{i}");
        firebase.LogEvent("e501");
        firebase.LogEvent("e7");
        Assert.Equal(500, firebase.DistinctEventNames);
        Assert.Equal((EventFate.Dropped, "8"), (_sink.Records[^2].Fate, _sink.Records[^2].Codes));
        Assert.Equal(EventFate.Accepted, _sink.Records[^1].Fate);
    }

    [Fact]
    public void Firebase_with_collection_off_drops_events_without_a_code()
    {
        var firebase = Firebase();
        firebase.SetAnalyticsCollectionEnabled(false);
        firebase.LogEvent("levelStarted");
        // Empty codes tell this drop apart from one caused by a broken naming rule.
        Assert.Equal((EventFate.Dropped, ""), (_sink.Records[0].Fate, _sink.Records[0].Codes));
    }

    [Fact]
    public void The_caller_may_reuse_its_parameter_array_after_the_call()
    {
        var parameters = Texts("a=1");
        Firebase().LogEvent("e", parameters);
        // The record must hold its own copy of the array; if it shared the caller's, this write
        // would turn the recorded "1" into "changed".
        parameters[0] = new Parameter("a", "changed");
        Assert.Equal("1", _sink.Records[0].Parameters[0].Text);
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void The_dependency_check_answers_after_its_delay_on_the_main_thread_queue(DependencyStatus status)
    {
        var firebase = Firebase(status);
        var answers = new List<(DependencyStatus, int)>();
        firebase.CheckAndFixDependenciesAsync(s => answers.Add((s, Environment.CurrentManagedThreadId)));
        // The delay is 0.5, so a tick at 0.4 posts nothing, and a tick at exactly 0.5 is already
        // enough.
        _now = 0.4;
        firebase.Tick();
        Assert.Equal(0, _main.Count);
        _now = 0.5;
        firebase.Tick();
        Assert.Empty(answers); // posted, not yet run
        Assert.Equal(1, _main.RunPending());
        Assert.Equal([(status, _main.MainThreadId)], answers);
        // A further tick must post nothing, or the caller would be answered twice.
        firebase.Tick();
        Assert.Equal(0, _main.Count);
    }

    [Fact]
    public void ByteBrew_is_initialized_after_its_delay_and_drops_events_before()
    {
        // With a delay of 1 and a start at 2, the service is due at 3. The second start at 2.9
        // must not restart the wait: that would move the due time to 3.9 and the check at 3 would
        // fail.
        var byteBrew = new SimulatedByteBrew(() => _now, 1, sink: _sink);
        Assert.False(byteBrew.IsByteBrewInitialized());
        byteBrew.NewCustomEvent("early");
        _now = 2;
        byteBrew.InitializeByteBrew();
        _now = 2.9;
        Assert.False(byteBrew.IsByteBrewInitialized());
        byteBrew.InitializeByteBrew(); // a second start changes nothing
        _now = 3;
        Assert.True(byteBrew.IsByteBrewInitialized());
        byteBrew.NewCustomEvent("levelStarted", new Dictionary<string, string> { ["levNum"] = "1", ["mode"] = "x" });
        byteBrew.NewCustomEvent("plain");

        Assert.Equal((EventFate.Dropped, "ByteBrew not initialized"), (_sink.Records[0].Fate, _sink.Records[0].Detail));
        // Pairs are joined as key=value, and the last one ends with ';' too. An event sent without
        // pairs has null here rather than an empty text.
        Assert.Equal((EventFate.Accepted, "levNum=1;mode=x;"), (_sink.Records[1].Fate, _sink.Records[1].Delivered));
        Assert.Equal((EventFate.Accepted, null), (_sink.Records[2].Fate, _sink.Records[2].Delivered));
    }

    [Theory]
    [InlineData("a", "1;2", "value of 'a' holds ';' or '='")]
    [InlineData("a", "x=y", "value of 'a' holds ';' or '='")]
    [InlineData("a=b", "1", "key 'a=b' holds ';' or '='")]
    public void A_separator_inside_a_pair_marks_its_event_corrupted(string key, string value, string detail)
    {
        var byteBrew = new SimulatedByteBrew(() => _now, 0, sink: _sink);
        byteBrew.InitializeByteBrew();
        byteBrew.NewCustomEvent("e", new Dictionary<string, string> { ["ok"] = "1", [key] = value });
        var record = Assert.Single(_sink.Records);
        Assert.Equal((EventFate.Corrupted, detail), (record.Fate, record.Detail));
        // The pairs are delivered unescaped, which is why the event counts as corrupted:
        // "ok=1;a=1;2;" can no longer be split back into the two pairs that were sent.
        Assert.Equal($"ok=1;{key}={value};", record.Delivered);
    }

    [Fact]
    public void A_failed_byteBrew_start_never_initializes()
    {
        // The delay is 0, so a start that worked would be ready at once; still being uninitialized
        // at 1000 shows that the failure is lasting and not a long wait.
        var byteBrew = new SimulatedByteBrew(() => _now, 0, startFails: true);
        byteBrew.InitializeByteBrew();
        _now = 1000;
        Assert.False(byteBrew.IsByteBrewInitialized());
    }

    [Theory]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, 2, 1.9, false)]
    [InlineData(true, 2, 2, true)]
    [InlineData(false, 0, 100, false)]
    public void SolarEngine_is_ready_as_configured(bool ready, double after, double at, bool expected)
    {
        // There is no start call; readiness follows from the clock and the two settings. With a
        // delay of 2 it is false at 1.9 and true at exactly 2, and with ready set to false the
        // delay has no effect.
        var solar = new SimulatedSolarEngine(() => _now, ready, after);
        _now = at;
        Assert.Equal(expected, solar.IsReady);
    }
}
