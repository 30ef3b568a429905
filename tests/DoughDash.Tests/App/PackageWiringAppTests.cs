/*
 * Drives the game together with its ad and analytics package through simulated SDKs, without a
 * window. The nested App builds the runtime and the package from command-line options, and the
 * tests step it frame by frame until a condition holds or a time limit runs out. They then read
 * the outcome from the ads manager, the latest toast, the simulation and the log. The last tests
 * cover settings files: a bad one named on the command line stops the run, while a bad shipped one
 * is logged and replaced by defaults. Statics and log sinks are shared by the process, so App
 * resets them at both ends of its life.
 */
using DoughDash.App;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Game.Content;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.Android;
using DoughDash.Platform.Simulation;
using DoughDash.Tests.EndToEnd;
using Xunit;

namespace DoughDash.Tests.App;

/// <summary>The app's own wiring of the ad and analytics package, headless, as <c>dough-dash --headless</c> runs it.</summary>
public sealed class PackageWiringAppTests
{
    /// <summary>The app with its package, stepped by the headless frame (the ad layer first, then the game).</summary>
    private sealed class App : IDisposable
    {
        public readonly MemorySink LogLines = new();
        public readonly MemoryPreferenceStore Prefs = new();
        public readonly Runtime Runtime;
        public readonly MonetizationSetup Setup;
        private readonly HeadlessFrame _frame;

        public App(AppOptions options)
        {
            // The statics are reset and the sink is set before anything is loaded or created, so a
            // run neither starts from an earlier test's state nor loses its own first log lines.
            GameHarness.ResetStatics();
            Log.SetSinks(LogLines);
            var (files, error) = MonetizationFiles.Load(options, GameApp.ContentDirectory);
            Assert.Null(error);
            // The package comes back through the out parameter. Its layer must be handed to the
            // headless frame below, or the ad side would not be stepped along with the game.
            Runtime = GameApp.CreateRuntime(options, Prefs, null, null, new PackageFiles(files!, null, Headless: true), out var setup);
            Setup = setup!;
            _frame = new HeadlessFrame(Runtime, [Setup.Layer]);
        }

        /// <summary>
        /// Counts 60 frames to the second, so a limit of 10 allows at most 600 steps. The condition
        /// is tested before each step, so one that already holds costs no frame, and once more at
        /// the end, so the last step counts. With a condition that is never true this is a plain
        /// wait, and the result is ignored.
        /// </summary>
        public bool RunUntil(Func<bool> done, float seconds)
        {
            for (var i = 0; i < seconds * 60 && !done(); i++) _frame.Step();
            return done();
        }

        public bool InGame => Runtime.Scenes.Current.BuildIndex == SceneIndex.Game;

        /// <summary>Asks for a rewarded ad as a button would; the answer, or null when none came within the time.</summary>
        public bool? Rewarded(float seconds = 25f)
        {
            bool? answer = null;
            // The request is made once and the callback fills in the answer, either during this
            // call or in a later frame. Null therefore means "no answer yet", which is different
            // from a refusal, false.
            AdsManager.Instance!.PlayRewardedAd(r => answer = r, "test");
            RunUntil(() => answer is not null, seconds);
            return answer;
        }

        /// <summary>
        /// The runtime is shut down before the package it uses is disposed of, and the sinks are
        /// removed last, so lines logged on the way down can still reach LogLines.
        /// </summary>
        public void Dispose()
        {
            Runtime.Shutdown();
            Setup.Dispose();
            GameHarness.ResetStatics();
            Log.SetSinks();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keep_mrec_puts_an_MREC_back_beside_the_banner_once_the_level_has_taken_its_own_away(bool keep)
    {
        using var app = new App(new AppOptions { Headless = true, KeepMrec = keep });
        Assert.True(app.RunUntil(() => app.InGame, 10f));
        // The level hides the loading screen's MREC after 0.8 s and shows its banner after 3 s.
        app.RunUntil(() => false, 5f);
        var views = app.Setup.Simulation.Screen.Views;
        Assert.Contains(views, v => v.Kind == AdViewKind.Banner);
        // The same wait serves both rows: an MREC must be present with the option and absent
        // without it. The 5 seconds above outlast both the hiding at 0.8 s and the banner at 3 s.
        Assert.Equal(keep, views.Any(v => v.Kind == AdViewKind.Mrec));
        Assert.Empty(app.Runtime.Faults);
    }

    [Fact]
    public void Offline_the_start_up_waits_and_every_rewarded_request_answers_false_with_the_toast()
    {
        using var app = new App(new AppOptions { Headless = true, Offline = true });
        Assert.True(app.RunUntil(() => app.InGame, 10f));
        app.RunUntil(() => false, 3f);
        // Three seconds into the game the start-up must still be waiting, or its completion
        // further down would prove nothing about the network coming back.
        Assert.False(AdsManager.Instance!.admob.isInitialized);
        for (var i = 0; i < 2; i++)
        {
            Assert.False(app.Rewarded());
            Assert.Equal("No Internet Connection!", Toast.Latest);
        }

        // Switching the network on lets the waiting start-up go on.
        app.Setup.Simulation.Reachability.Toggle();
        // Toggle goes from off back to the last reachable kind. The test does not ask for the
        // start-up again; it only supplies the frames in which the waiting one can go on.
        Assert.True(app.RunUntil(() => AdsManager.Instance.admob.isInitialized, 10f));
        Assert.Empty(app.Runtime.Faults);
    }

    [Fact]
    public void Below_one_gigabyte_nothing_starts_and_rewarded_answers_false_with_no_ad_available()
    {
        using var app = new App(new AppOptions { Headless = true, MemoryMB = 900 });
        Assert.True(app.RunUntil(() => app.InGame, 10f));
        app.RunUntil(() => false, 4f);
        var ads = AdsManager.Instance!;
        Assert.False(ads.admob.isInitialized || ads.applovin.isInitialized);
        Assert.False(app.Rewarded());
        // This text differs from the offline toast, so it shows that the request was refused for
        // want of an ad and not for want of a network.
        Assert.Equal("Sorry, No Ad is available right now", Toast.Latest);
        Assert.Empty(app.Runtime.Faults);
    }

    /// <summary>
    /// 1024 and 3072 are the lowest sizes that switch on AdMob and MAX, and 2048 lies between them,
    /// with AdMob alone.
    /// </summary>
    [Theory]
    [InlineData(1024, false)]
    [InlineData(2048, false)]
    [InlineData(3072, true)]
    public void From_one_gigabyte_AdMob_serves_and_MAX_starts_from_three(int memoryMB, bool max)
    {
        using var app = new App(new AppOptions { Headless = true, MemoryMB = memoryMB });
        // The manager may not exist in the first frames; a null Instance compares as not equal to
        // true, so the wait simply goes on.
        Assert.True(app.RunUntil(() => AdsManager.Instance?.StartupFinished == true, 15f));
        var ads = AdsManager.Instance!;
        Assert.True(ads.admob.isInitialized);
        // MAX completes its own start-up a moment after the manager asked for it.
        Assert.Equal(max, app.RunUntil(() => ads.applovin.isInitialized, 3f));
        Assert.True(app.RunUntil(() => AdsManager.RewardedAdAvailable, 10f));
        // The headless player watches it to its end: the reward is paid.
        Assert.True(app.Rewarded());
        Assert.Empty(app.Runtime.Faults);
        // SdkThread catches what its work throws and hands it back as a value, so such an
        // exception would not fail the test by itself and has to be looked for here.
        Assert.Empty(app.Setup.Simulation.SdkThreadFaults);
    }

    [Fact]
    public void Firebase_failing_its_check_reports_no_revenue_and_never_writes_the_first_launch_key()
    {
        // The GUID gives each run its own file name in the shared temp directory, so runs side by
        // side do not overwrite or delete one another's file.
        var sim = Path.Combine(Path.GetTempPath(), $"dd-sim-{Guid.NewGuid():N}.json");
        File.WriteAllText(sim, """{ "analytics": { "firebaseDependency": "UnavailableOther", "firebaseDelaySeconds": 0.2 } }""");
        try
        {
            using var app = new App(new AppOptions { Headless = true, AdSim = sim });
            Assert.True(app.RunUntil(() => app.InGame, 10f));
            var shown = app.Setup.Simulation.Events;
            Assert.True(app.RunUntil(() => AdsManager.RewardedAdAvailable, 10f));
            Assert.True(app.Rewarded());

            var stream = app.Setup.Analytics.Stream;
            // Walks back from the latest record, index 0, over at most 16 records, and stops early
            // at the first null when the stream holds fewer.
            for (var i = 0; i < 16 && stream.Latest(i) is { } r; i++)
                Assert.False(r.Channel == AnalyticsChannel.Firebase, $"Firebase got {r.Name}");
            // Shows that the SDK simulations did raise events, so Firebase's absence from the
            // stream is not just the result of a run in which nothing happened.
            Assert.True(shown.TotalRecorded > 0);
            Assert.False(app.Prefs.HasKey("FirstTime_Velt_EventsTrackerRun"));
            Assert.Contains(app.LogLines.Lines, l => l.Message.Contains("Could not resolve all Firebase dependencies"));
        }
        finally
        {
            File.Delete(sim);
        }
    }

    /// <summary>Option, file content (null: the file is missing), and what the error line must name.</summary>
    public static TheoryData<string, string?, string> BadFiles => new()
    {
        { "--ads-settings", null, "no such file" },
        { "--ad-sim", """{ "admob": { "rewarded": { "fillRate": "most" } } }""", "admob.rewarded.fillRate" },
        { "--ad-sim", """{ "seed": 1, "colour": "red" }""", "colour" },
        { "--ads-settings", """{ "interstitialGap": "thirty" }""", "interstitialGap" },
        { "--ads-settings", """{ "bannerAdSdkType": "Nobody" }""", "bannerAdSdkType" },
        { "--ads-settings", "{ not json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_named_on_the_command_line_is_one_line_and_exit_code_2(string option, string? json, string field)
    {
        var dir = Directory.CreateTempSubdirectory("dd-bad-").FullName;
        var file = Path.Combine(dir, "bad.json");
        // A null content leaves the path pointing at no file, which is how the missing-file row is
        // made.
        if (json is not null) File.WriteAllText(file, json);
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // The bad file's directory doubles as the data directory, so the check further down
            // can tell from the missing analytics store that nothing was started.
            Assert.Equal(GameApp.ExitBadOptions, GameApp.Run(["--headless", "--frames", "1", "--data-dir", dir, option, file]));
        }
        finally
        {
            Console.SetError(stderr);
            Log.SetSinks();
            GameHarness.ResetStatics();
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line of stderr may name the faulty field, and that same line must also name
        // the file.
        var line = Assert.Single(lines, l => l.Contains(field));
        Assert.Contains("bad.json", line);
        // Nothing runs, so the line must not say the defaults do.
        Assert.DoesNotContain("defaults", line);
        Assert.False(File.Exists(Path.Combine(dir, AnalyticsEventStore.FileName)), "nothing started");
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The counterpart of the command-line case: here the bad files lie in the content directory
    /// under their expected names, so Load must return usable files and no error.
    /// </summary>
    [Fact]
    public void A_bad_shipped_file_is_logged_and_runs_with_the_defaults()
    {
        var content = Directory.CreateTempSubdirectory("dd-content-").FullName;
        File.WriteAllText(Path.Combine(content, AdsSettingFile.FileName), """{ "testAds": 1 }""");
        File.WriteAllText(Path.Combine(content, MonetizationFiles.AdSimFileName), """{ "seed": "x" }""");
        var log = new MemorySink();
        Log.SetSinks(log);
        try
        {
            var (files, error) = MonetizationFiles.Load(new AppOptions { Seed = 9 }, content);
            Assert.Null(error);
            Assert.NotNull(files);
            // Compared with a fresh AdsSetting instead of a written-out number, so the test still
            // holds when the default changes.
            Assert.Equal(new AdsSetting().interstitialGap, files.Ads.interstitialGap);
            // The seed comes from the options, 9, since the file's "x" is not a number.
            Assert.Equal(9, files.Simulation.Seed);
            // Both files are bad, and each must leave its own error naming the field; stopping at
            // the first would lose the second.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("testAds"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("seed"));
        }
        finally
        {
            Log.SetSinks();
            Directory.Delete(content, true);
        }
    }
}
