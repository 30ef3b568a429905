/*
 * Tests vibration from the strength methods of HapticsManager down to the calls that reach a
 * simulated Android device. The manager checks the stored switch and goes through
 * AndroidHapticManagerNew, which sets itself up on first use and talks to the device through a
 * JavaBridge; an older wrapper is tested beside it. The device records calls as text, and most
 * expectations compare that text and its order. The wrappers, the platform flag, the preference
 * store and the log are static, so the constructor and Dispose set them around each test, which
 * xUnit runs on a new instance.
 */
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Game.Haptics;
using DoughDash.Game.UI;
using DoughDash.Platform.Android;
using Xunit;

namespace DoughDash.Tests.Game;

public sealed class HapticsTests : IDisposable
{
    private readonly SimulatedAndroidDevice _device = new();
    private readonly MemoryPreferenceStore _store = new();
    private readonly MemorySink _log = new();

    public HapticsTests()
    {
        // The statics may still hold what another test class left, so they are reset before the
        // simulated device is put in.
        AndroidHapticManagerNew.Reset();
        AndroidHapticManager.Reset();
        AndroidHapticManagerNew.Bridge = new JavaBridge(_device);
        // Lets the wrappers call the device although the tests run elsewhere; with false,
        // AndroidHapticManagerNew makes no Java call.
        AndroidPlatform.IsRunningOnAndroid = true;
        PrefsManager.Store = _store;
        // A manager that finds another one registered destroys its own object, so the slot must be
        // empty.
        HapticsManager.inst = null;
        Log.SetSinks(_log);
        Log.Verbose = true;
    }

    public void Dispose()
    {
        AndroidHapticManagerNew.Reset();
        AndroidHapticManager.Reset();
        // Reset drops the initialised state but leaves the bridge in place, so the bridge is
        // removed separately.
        AndroidHapticManagerNew.Bridge = null;
        // One test turns the flag off; it is put back to true for whatever runs next.
        AndroidPlatform.IsRunningOnAndroid = true;
        HapticsManager.inst = null;
        PrefsManager.Store = null!;
        Log.Verbose = false;
        Log.SetSinks();
    }

    /// <summary>
    /// The manager gets a runtime of its own that is not stepped, since the strength methods work
    /// without a frame having run.
    /// </summary>
    private static HapticsManager NewManager() => new Runtime().Scenes.Current.CreateObject("Haptics").AddComponent<HapticsManager>();

    /// <summary>
    /// Leaves out queries such as hasVibrator() and also cancel(), so tests that care about those
    /// read VibratorCalls instead.
    /// </summary>
    private string[] Vibrations() => _device.VibratorCalls.Where(c => c.StartsWith("vibrate", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The cases sit on both sides of two borders. From 26 a vibration effect replaces the plain
    /// timed call, and from 29 the predefined effects have their constants, so heavy click is still
    /// 0 at 28. The default amplitude is 255 below 26 and 1 from there on.
    /// </summary>
    [Theory]
    [InlineData(25, "vibrate(50)", 255, 0)]
    [InlineData(26, "vibrate(effect oneShot 50ms amp 255)", 1, 0)]
    [InlineData(28, "vibrate(effect oneShot 50ms amp 255)", 1, 0)]
    [InlineData(29, "vibrate(effect oneShot 50ms amp 255)", 1, SimulatedAndroidDevice.EffectHeavyClick)]
    [InlineData(34, "vibrate(effect oneShot 50ms amp 255)", 1, SimulatedAndroidDevice.EffectHeavyClick)]
    public void The_medium_vibration_follows_the_api_level(int api, string expected, int defaultAmplitude, int heavyClick)
    {
        // Must be set before the first vibration, because initialisation happens in that call and
        // depends on the level.
        _device.ApiLevel = api;
        // Reset leaves logging disabled, so the initialisation message checked below is asked for
        // here.
        AndroidHapticManagerNew.LogLevel = logLevel.Info;
        NewManager().DoHaptics_Medium();

        Assert.Equal([expected], Vibrations());
        Assert.DoesNotContain("cancel()", _device.VibratorCalls);
        Assert.True(AndroidHapticManagerNew.isInitialized);
        Assert.Equal(api, AndroidHapticManagerNew.GetApiLevel());
        Assert.Equal(defaultAmplitude, AndroidHapticManagerNew.GetDefaultAmplitude());
        Assert.Equal(heavyClick, AndroidHapticManagerNew.PredefinedEffect.EFFECT_HEAVY_CLICK);
        Assert.True(_log.Contains("Vibration component initialized"));
        // Only the vibrator (and, from 26, the effect class) stay held.
        Assert.Equal(api >= 26 ? 2 : 1, _device.LiveHandles);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_three_strengths_are_35_50_and_60_ms()
    {
        // Nothing is stored under "Vibration" here, and a missing switch counts as on.
        var manager = NewManager();
        manager.DoHaptics_Short();
        manager.DoHaptics_Medium();
        manager.DoHaptics_Heavy();
        Assert.Equal(
            ["vibrate(effect oneShot 35ms amp 255)", "vibrate(effect oneShot 50ms amp 255)", "vibrate(effect oneShot 60ms amp 255)"],
            Vibrations());
    }

    /// <summary>
    /// With amplitude control, 1 to 255 plays as requested, 0 plays at the default amplitude, and
    /// values outside the range, such as 300 or -7, become 255. Without it the request does not
    /// matter: 128 and 0 both play at 255.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)] // the platform's DEFAULT_AMPLITUDE of -1 clamps to 1
    [InlineData(300, true, 255)]
    [InlineData(-7, true, 255)]
    [InlineData(-1, true, 255)]
    [InlineData(255, true, 255)]
    [InlineData(1, true, 1)]
    [InlineData(128, true, 128)]
    [InlineData(254, true, 254)]
    [InlineData(128, false, 255)]
    [InlineData(0, false, 255)]
    public void One_shot_amplitudes_resolve_as_the_table_says(int requested, bool amplitudeControl, int played)
    {
        _device.HasAmplitudeControl = amplitudeControl;
        AndroidHapticManagerNew.Vibrate(40, requested, false);
        Assert.Equal([$"vibrate(effect oneShot 40ms amp {played})"], Vibrations());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void No_strength_vibrates_unless_the_stored_switch_is_1(int stored)
    {
        // The value 2 shows that the switch is compared with 1 exactly, not read as any non-zero
        // number.
        _store.SetInt("Vibration", stored);
        var manager = NewManager();
        manager.DoHaptics_Short();
        manager.DoHaptics_Medium();
        manager.DoHaptics_Heavy();
        // The whole record is empty, not just the vibrations, so the switch is checked before the
        // wrapper even initialises.
        Assert.Empty(_device.Calls);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_destroys_its_own_object()
    {
        var runtime = new Runtime();
        // The scene builds a manager on each load, so the second load brings in a duplicate while
        // the first is still alive.
        runtime.Scenes.Register(1, new SceneDefinition("Game", (scene, _) => scene.CreateObject("Haptics").AddComponent<HapticsManager>()));
        runtime.Scenes.LoadNow(1);
        var first = HapticsManager.inst;
        Assert.NotNull(first);
        Assert.True(first.SceneObject.IsKept);

        runtime.Scenes.LoadNow(1);
        // One frame is run before looking, so that a destroy which waits for the end of the frame
        // is done by then.
        runtime.Step(1f / 60f);

        Assert.Same(first, HapticsManager.inst);
        Assert.False(first.IsDestroyed);
        Assert.Null(runtime.Scenes.Current.FindObject("Haptics"));
        // The survivor lives among the kept objects, outside the scene that was loaded again.
        Assert.Single(runtime.Scenes.Kept.Objects);
        runtime.Shutdown();
        // Shutting down also empties the static slot, so a manager in a later runtime can
        // register.
        Assert.Null(HapticsManager.inst);
    }

    [Fact]
    public void Without_a_vibrator_an_activity_or_Android_nothing_vibrates_and_nothing_fails()
    {
        _device.HasVibrator = false;
        AndroidHapticManagerNew.Vibrate(50, -1, true);
        AndroidHapticManagerNew.VibratePredefined(AndroidHapticManagerNew.PredefinedEffect.EFFECT_CLICK, true);
        // One query for each call and then the end: both asked for a cancel, but without a
        // vibrator it is not reached.
        Assert.Equal(["hasVibrator()", "hasVibrator()"], _device.VibratorCalls);

        // Without the reset, the vibrator fetched earlier would stay in use and the missing
        // activity would go unnoticed.
        AndroidHapticManagerNew.Reset();
        _device.HasVibrator = true;
        _device.HasActivity = false;
        _device.ClearRecord();
        AndroidHapticManagerNew.Vibrate(50, -1, false);
        // Without an activity, initialisation still counts as done; the vibrator is simply null,
        // and the handles taken on the way have been given back.
        Assert.True(AndroidHapticManagerNew.isInitialized);
        Assert.Null(AndroidHapticManagerNew.vibrator);
        Assert.Empty(_device.VibratorCalls);
        Assert.Equal(0, _device.LiveHandles);

        AndroidHapticManagerNew.Reset();
        AndroidPlatform.IsRunningOnAndroid = false;
        _device.ClearRecord();
        AndroidHapticManagerNew.Vibrate(50, -1, false);
        // Off Android the wrapper returns before initialising, so the flag stays false and no Java
        // call is recorded.
        Assert.False(AndroidHapticManagerNew.isInitialized);
        Assert.Empty(_device.Calls);
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_Java_error_in_initialisation_is_logged_by_the_one_shot_and_retried_next_time()
    {
        // The first lookup of the effect class throws and later ones go through, which stops
        // initialisation halfway, after the vibrator has been fetched.
        var flaky = new FailOnce(_device, "android.os.VibrationEffect");
        AndroidHapticManagerNew.Bridge = new JavaBridge(flaky);

        // The one-shot catches the exception and logs it, so the call returns normally without
        // vibrating.
        AndroidHapticManagerNew.Vibrate(50, -1, false);
        Assert.False(AndroidHapticManagerNew.isInitialized);
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("java.lang.ClassNotFoundException", error.Message);
        Assert.Empty(Vibrations());

        // The flag stayed false after the failure, so this call initialises again, and the lookup
        // now succeeds.
        AndroidHapticManagerNew.Vibrate(50, -1, false);
        Assert.True(AndroidHapticManagerNew.isInitialized);
        Assert.Equal(["vibrate(effect oneShot 50ms amp 255)"], Vibrations());
        Assert.Equal(2, _device.LiveHandles); // the first attempt's vibrator was given back

        // The pattern operation does not catch: its initialisation error reaches the caller.
        AndroidHapticManagerNew.Reset();
        // Armed again, since the first failure switched it off; the reset above makes the next
        // call look the class up once more.
        flaky.FailNext = true;
        Assert.Throws<JavaException>(() => AndroidHapticManagerNew.Vibrate([0, 100], null, -1, false));
    }

    [Fact]
    public void Cancel_asked_for_runs_before_the_vibration()
    {
        AndroidHapticManagerNew.Vibrate(20, 100, cancel: true);
        // The vibrator's presence is asked three times: at the start, before cancel() and before
        // the amplitude control question. Remembering the answer between these steps would change
        // this list.
        Assert.Equal(["hasVibrator()", "hasVibrator()", "cancel()", "hasVibrator()", "hasAmplitudeControl()", "vibrate(effect oneShot 20ms amp 100)"],
            _device.VibratorCalls);
    }

    /// <summary>
    /// The text is split at commas and the pieces are trimmed. A piece that is empty, not a number
    /// or too large for an int becomes 0, and so does a negative one. Each piece keeps its place,
    /// so the alternation of pauses and pulses does not shift: "100,,200" gives 100, 0, 200. Empty
    /// text is still one piece, while null gives no elements.
    /// </summary>
    [Theory]
    [InlineData(" 0 , 100 , x , -5 ", new long[] { 0, 100, 0, 0 })]
    [InlineData("100,,200", new long[] { 100, 0, 200 })]
    [InlineData("", new long[] { 0 })]
    [InlineData("  ", new long[] { 0 })]
    [InlineData("50", new long[] { 50 })]
    [InlineData("1,2,", new long[] { 1, 2, 0 })]
    [InlineData("3000000000,7", new long[] { 0, 7 })] // beyond a 32-bit int
    [InlineData(null, new long[0])]
    public void ParsePattern_reads_each_comma_separated_piece(string? text, long[] expected)
    {
        Assert.Equal(expected, AndroidHapticManagerNew.ParsePattern(text));
    }

    [Fact]
    public void A_pattern_with_the_wrong_number_of_amplitudes_warns_and_plays_without_them()
    {
        AndroidHapticManagerNew.LogLevel = logLevel.Warning;
        // Three timings against two amplitudes: the amplitudes are dropped before the effect is
        // made, so the second message prints them as (null).
        AndroidHapticManagerNew.Vibrate([0, 100, 50], [10, 20], -1, false);

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message ==
            "Vibrate ((0, 100, 50), (10, 20), -1, False): Length of Amplitudes array is not equal to Pattern array. Amplitudes will be ignored.");
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Message == "Vibrate ((0, 100, 50), (null), -1, False): Effect called");
        Assert.Equal(["vibrate(effect waveform [0, 100, 50] repeat -1)"], Vibrations());
    }

    [Fact]
    public void Pattern_amplitudes_are_clamped_in_place_or_dropped_without_amplitude_control()
    {
        AndroidHapticManagerNew.LogLevel = logLevel.Warning;
        // Kept in a variable because the call writes into the caller's array: 0 becomes 1, 300
        // becomes 255 and 128 stays.
        int[] amplitudes = [0, 300, 128];
        AndroidHapticManagerNew.Vibrate([0, 100, 50], amplitudes, 1, true);
        Assert.Equal([1, 255, 128], amplitudes);
        Assert.Equal(["vibrate(effect waveform [0, 100, 50] amps [1, 255, 128] repeat 1)"], Vibrations());
        Assert.Contains(_log.Lines, l => l.Message == "Vibrate ((0, 100, 50), (1, 255, 128), 1, True): Effect with amplitudes called");

        _device.HasAmplitudeControl = false;
        _device.ClearRecord();
        // The arrays match in length here, so the warning comes from the missing amplitude control
        // alone.
        AndroidHapticManagerNew.Vibrate([0, 100], [50, 60], -1, false);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message ==
            "Vibrate ((0, 100), (50, 60), -1, False): Device doesn't have Amplitude Control, but Amplitudes was set");
        Assert.Equal(["vibrate(effect waveform [0, 100] repeat -1)"], Vibrations());
    }

    [Fact]
    public void Pattern_messages_follow_the_log_level()
    {
        // Without a vibrator each call has a warning to give. The levels widen from Disabled over
        // Info to Warning, so Info still holds warnings back, while Warning lets information
        // through as well.
        _device.HasVibrator = false;
        AndroidHapticManagerNew.Vibrate([0, 100], null, -1, false); // Disabled: nothing written
        AndroidHapticManagerNew.LogLevel = logLevel.Info;
        AndroidHapticManagerNew.Vibrate([0, 100], null, -1, false); // a warning needs level Warning
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("Vibrate ((", StringComparison.Ordinal));
        AndroidHapticManagerNew.LogLevel = logLevel.Warning;
        AndroidHapticManagerNew.Vibrate([0, 100], null, -1, false);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Vibrate ((0, 100), (null), -1, False): Device doesn't have Vibrator");
    }

    [Fact]
    public void Below_26_a_pattern_goes_to_the_vibrator_unchanged()
    {
        _device.ApiLevel = 25;
        // The amplitudes match the pattern in number but are still left out below 26; the timings
        // and the repeat index go through as they are.
        AndroidHapticManagerNew.Vibrate([0, 100, 50, 200], [1, 2, 3, 4], 2, false);
        Assert.Equal(["vibrate(pattern [0, 100, 50, 200] repeat 2)"], Vibrations());
    }

    /// <summary>
    /// At 28 nothing is played in place of the effect: there is no fallback to a one-shot.
    /// </summary>
    [Theory]
    [InlineData(28, new string[0])]
    [InlineData(29, new[] { "vibrate(effect predefined doubleClick)" })]
    public void Predefined_effects_play_from_29(int api, string[] expected)
    {
        _device.ApiLevel = api;
        AndroidHapticManagerNew.VibratePredefined(SimulatedAndroidDevice.EffectDoubleClick, false);
        Assert.Equal(expected, Vibrations());
    }

    [Fact]
    public void A_vibration_reaches_the_rumble_sink()
    {
        var rumble = new RecordingRumble();
        _device.Rumble = rumble;
        // An amplitude of 51 out of 255 is a strength of 0.2.
        AndroidHapticManagerNew.Vibrate(50, 51, false);
        // A pattern alternates pause and pulse, starting with a pause, so the rumble is given 100
        // + 200 = 300 ms and the pause of 50 is not counted. Without amplitudes the strength is
        // full.
        AndroidHapticManagerNew.Vibrate([0, 100, 50, 200], null, -1, false);
        Assert.Equal([(0.2f, 50), (1f, 300)], rumble.Calls);
    }

    [Fact]
    public void The_older_wrapper_cancels_before_a_timed_vibration()
    {
        // The timed call stops what is playing first, the pattern call does not, and neither asks
        // hasVibrator().
        AndroidHapticManager.Vibrate(30);
        AndroidHapticManager.Vibrate([0, 10], -1);
        Assert.Equal(["cancel()", "vibrate(30)", "vibrate(pattern [0, 10] repeat -1)"], _device.VibratorCalls);
        Assert.True(AndroidHapticManager.HasVibrator());
        Assert.Throws<JavaException>(() => AndroidHapticManager.Vibrate()); // Android's vibrator has no such method
    }

    private sealed class RecordingRumble : IRumble
    {
        public readonly List<(float, int)> Calls = new();
        /// <summary>
        /// Rounded to two places so that a quotient such as 51 / 255 can be compared with 0.2
        /// exactly.
        /// </summary>
        public void Rumble(float strength01, int milliseconds) => Calls.Add((MathF.Round(strength01, 2), milliseconds));
    }

    /// <summary>The device, except that looking up one class fails the next time it is asked for.</summary>
    private sealed class FailOnce(SimulatedAndroidDevice device, string className) : IJavaEnvironment
    {
        public bool FailNext = true;

        public JavaHandle FindClass(string name)
        {
            if (FailNext && name == className)
            {
                // Cleared before throwing, so one armed failure hits one lookup and a retry gets
                // through.
                FailNext = false;
                throw new JavaException("java.lang.ClassNotFoundException", name);
            }
            return device.FindClass(name);
        }

        public object? GetStaticField(JavaHandle javaClass, string field, JavaType type) => device.GetStaticField(javaClass, field, type);
        public object? CallStatic(JavaHandle javaClass, string method, JavaType returns, object[] args) => device.CallStatic(javaClass, method, returns, args);
        public object? Call(JavaHandle target, string method, JavaType returns, object[] args) => device.Call(target, method, returns, args);
        /// <summary>
        /// The handles come from the device, so releases have to be passed on for its LiveHandles
        /// count to be right.
        /// </summary>
        public void Release(JavaHandle handle) => device.Release(handle);
        public void RunOnUiThread(Action task) => device.RunOnUiThread(task);
    }
}
