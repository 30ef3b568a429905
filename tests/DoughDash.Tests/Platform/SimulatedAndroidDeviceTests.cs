/*
 * Checks that a simulated Android device, reached through JavaBridge, refuses what Android would
 * refuse and accounts for its object handles. xUnit builds a new instance for each test case, so
 * every case starts with its own device and its handle counts at zero. Tests set properties on the
 * device, act through the bridge or the Java objects it returns, then read the counts back from
 * the device. The toast test instead works on static Toast and Log state, which it has to reset
 * itself.
 */
using DoughDash.Engine.Diagnostics;
using DoughDash.Platform.Android;
using Xunit;

namespace DoughDash.Tests.Platform;

public sealed class SimulatedAndroidDeviceTests
{
    private readonly SimulatedAndroidDevice _device = new();
    private readonly JavaBridge _bridge;

    public SimulatedAndroidDeviceTests() => _bridge = new JavaBridge(_device);

    /// <summary>
    /// Each row pairs the expected Java class name with a call that must raise it. The calls take
    /// the bridge as a parameter because this static data has no test instance to use. Their using
    /// declarations release handles while the exception unwinds, which the zero-handle check relies
    /// on. In the createWaveform row with repeat index 2, two timings allow only indexes 0 and 1.
    /// </summary>
    public static TheoryData<string, Action<JavaBridge>> Faults => new()
    {
        { "java.lang.ClassNotFoundException", b => b.FindClass("android.os.Vibrator2") },
        { "java.lang.NoSuchFieldError", b => { using var c = b.FindClass("android.os.Build$VERSION"); c.GetStaticInt("SDK"); } },
        // An int where Android wants a long is another method as far as Java is concerned.
        { "java.lang.NoSuchMethodError", b => { using var c = b.FindClass("android.os.VibrationEffect"); c.CallStaticObject("createOneShot", 50, 255); } },
        { "java.lang.IllegalArgumentException", b => { using var c = b.FindClass("android.os.VibrationEffect"); c.CallStaticObject("createOneShot", 50L, 0); } },
        { "java.lang.IllegalArgumentException", b => { using var c = b.FindClass("android.os.VibrationEffect"); c.CallStaticObject("createWaveform", new long[] { 0, 10 }, new[] { 255 }, -1); } },
        { "java.lang.ArrayIndexOutOfBoundsException", b => { using var c = b.FindClass("android.os.VibrationEffect"); c.CallStaticObject("createWaveform", new long[] { 0, 10 }, 2); } },
        { "java.lang.NoSuchMethodError", b => { using var v = Vibrator(b); v.Call("vibrate", 50); } },
        { "java.lang.NoSuchMethodError", b => { using var v = Vibrator(b); v.CallInt("hasVibrator"); } },
    };

    /// <summary>
    /// The player class and activity handles are released on return, so the caller owns just the
    /// vibrator handle and must dispose it.
    /// </summary>
    private static JavaObject Vibrator(JavaBridge bridge)
    {
        using var player = bridge.FindClass(AndroidPlatform.PlayerClassName);
        using var activity = player.GetStaticObject("currentActivity")!;
        return activity.CallObject("getSystemService", "vibrator")!;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Anything_Android_would_refuse_raises_a_JavaException_and_leaks_nothing(string javaClass, Action<JavaBridge> call)
    {
        var e = Assert.Throws<JavaException>(() => call(_bridge));
        Assert.Equal(javaClass, e.JavaClass);
        Assert.Equal(0, _device.LiveHandles);
    }

    [Fact]
    public void The_effect_class_and_its_constants_follow_the_api_level()
    {
        // The level changes after the bridge was built, so each lookup has to follow the device's
        // current level.
        _device.ApiLevel = 25;
        Assert.Throws<JavaException>(() => _bridge.FindClass("android.os.VibrationEffect"));
        _device.ApiLevel = 28;
        using (var effects = _bridge.FindClass("android.os.VibrationEffect"))
        {
            Assert.Equal(-1, effects.GetStaticInt("DEFAULT_AMPLITUDE"));
            Assert.Throws<JavaException>(() => effects.GetStaticInt("EFFECT_CLICK"));
        }
        _device.ApiLevel = 29;
        using (var effects = _bridge.FindClass("android.os.VibrationEffect"))
        {
            string[] names = ["EFFECT_CLICK", "EFFECT_DOUBLE_CLICK", "EFFECT_TICK", "EFFECT_HEAVY_CLICK"];
            Assert.Equal([0, 1, 2, 5], names.Select(effects.GetStaticInt));
        }
        // Equal totals also show that the refused lookup at level 25 left no handle behind.
        Assert.Equal(_device.HandlesCreated, _device.HandlesReleased);
    }

    [Fact]
    public void Handles_are_counted_and_a_released_one_cannot_be_used()
    {
        var vibrator = Vibrator(_bridge);
        Assert.Equal(1, _device.LiveHandles);
        Assert.True(vibrator.CallBool("hasVibrator"));
        vibrator.Dispose();
        vibrator.Dispose(); // once only
        Assert.Equal(0, _device.LiveHandles);
        // Three handles were made: player class, activity and vibrator. A second Dispose that
        // counted again would give 4.
        Assert.Equal(3, _device.HandlesReleased);
        Assert.Throws<ObjectDisposedException>(() => vibrator.Call("cancel"));
    }

    [Fact]
    public void No_activity_reads_as_null_and_ui_tasks_run()
    {
        _device.HasActivity = false;
        using (var player = _bridge.FindClass(AndroidPlatform.PlayerClassName))
            Assert.Null(player.GetStaticObject("currentActivity"));
        var ran = false;
        _bridge.RunOnUiThread(() => ran = true);
        // Checked straight after the call, so the simulated device must run the task before
        // RunOnUiThread returns.
        Assert.True(ran);
        Assert.Equal(0, _device.LiveHandles);
    }

    [Fact]
    public void A_toast_is_remembered_and_logged_at_info()
    {
        var log = new MemorySink();
        Log.SetSinks(log);
        Log.Verbose = true;
        try
        {
            Toast.Clear();
            // 70 toasts overrun the 64 that are kept, and the newest must stay last.
            for (var i = 0; i < 70; i++) Toast.Show($"note {i}");
            Assert.Equal(64, Toast.Shown.Count);
            Assert.Equal("note 69", Toast.Shown.Last());
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Message == "toast: note 69");
        }
        finally
        {
            // Runs even when an assertion fails, so later tests don't inherit these toasts, the
            // verbose setting or this sink.
            Toast.Clear();
            Log.Verbose = false;
            Log.SetSinks();
        }
    }
}
