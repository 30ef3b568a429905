using DoughDash.Engine.Raylib;
using Xunit;

namespace DoughDash.Tests.App;

public class FrameCapTests
{
    [Theory]
    //          --fps, --bench-frames, monitor Hz, software renderer, cap (0: none)
    [InlineData(null, null, 144, false, 144)]
    [InlineData(null, null, 60, false, 60)]
    [InlineData(null, null, 0, false, 60)]      // the monitor cannot tell
    [InlineData(null, null, 144, true, 60)]     // a software renderer does not wait for vsync
    [InlineData(30, null, 144, false, 30)]
    [InlineData(240, null, 60, true, 240)]
    [InlineData(null, 600, 144, false, 0)]      // benchmarks measure uncapped
    public void The_window_caps_at_the_refresh_rate_or_60_unless_told_otherwise(int? fps, int? bench, int refresh, bool software, int cap)
    {
        var settings = new WindowSettings { Fps = fps, BenchFrames = bench };
        Assert.Equal(cap, WindowHost.ChooseFrameCap(settings, refresh, software));
    }
}
