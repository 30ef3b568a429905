/*
 * Pins down how AppOptions.Parse turns a command line into options or an error, and how
 * GameApp.Run reports a refusal. Parse returns a pair with one half null: no error on success, no
 * options on failure. Three tables feed the theories: accepted lines with a predicate over the
 * options, refused lines, and refused lines with their exact message. The refused lines without a
 * message also go through GameApp.Run, which must answer with the bad-options exit code and print
 * the usage to stderr.
 */
using DoughDash.App;
using Xunit;

namespace DoughDash.Tests.App;

public class AppOptionsTests
{
    /// <summary>
    /// A row checks just the options its predicate names, so the empty command line comes back
    /// three times to cover different groups of defaults. LastFrame is derived: it follows --frames
    /// when that is given, and a screenshot alone falls back to DefaultScreenshotFrame, so a
    /// screenshot with --frames 120 ends at 120. A repeated --open-panel keeps the last value. The
    /// safe area 539,959,1,1 is the far corner that still fits, since 539 + 1 = 540 and 959 + 1 =
    /// 960.
    /// </summary>
    public static TheoryData<string[], Func<AppOptions, bool>> Good => new()
    {
        { [], o => !o.Headless && o.Frames is null && o.LastFrame is null && o.ScreenWidth == 540 && o.ScreenHeight == 960 && o.OpenPanel is null },
        { ["--headless", "--frames", "30"], o => o.Headless && o.Frames == 30 && o.LastFrame == 30 },
        { ["--frames=7"], o => o.Frames == 7 },
        { ["--screenshot", "out/a.png"], o => o.Screenshot == "out/a.png" && o.LastFrame == AppOptions.DefaultScreenshotFrame },
        { ["--screenshot", "a.png", "--frames", "120"], o => o.LastFrame == 120 },
        { ["--data-dir", "/tmp/dd", "--verbose", "--autoplay", "--offline"], o => o.DataDir == "/tmp/dd" && o.Verbose && o.Autoplay && o.Offline },
        { ["--seed", "42", "--memory-mb", "2048", "--bench-frames", "600"], o => o.Seed == 42 && o.MemoryMB == 2048 && o.BenchFrames == 600 },
        { ["--fps", "144"], o => o.Fps == 144 },
        { [], o => o.Fps is null },
        { ["--screen", "720x1280"], o => o.ScreenWidth == 720 && o.ScreenHeight == 1280 },
        { ["--help"], o => o.Help },
        { ["--open-panel", "win"], o => o.OpenPanel == "win" },
        { ["--open-panel=fail"], o => o.OpenPanel == "fail" },
        { ["--open-panel", "settings", "--open-panel", "skins"], o => o.OpenPanel == "skins" },
        { ["--open-panel", "loading", "--screenshot", "a.png"], o => o.OpenPanel == "loading" && o.Screenshot == "a.png" },
        { ["--device-name", "Pixel Test", "--dpi", "420", "--safe-area", "0,40,540,880"], o => o.DeviceName == "Pixel Test" && o.Dpi == 420 && o.SafeArea == (0, 40, 540, 880) },
        { ["--frames", "2147483647"], o => o.Frames == int.MaxValue },
        // The safe area is checked against the screen whichever comes first.
        { ["--safe-area", "0,0,720,1280", "--screen", "720x1280"], o => o.SafeArea == (0, 0, 720, 1280) },
        { ["--safe-area", "539,959,1,1"], o => o.SafeArea == (539, 959, 1, 1) },
        { ["--scene", "stack-runner", "--autoplay"], o => o.Scene == "stack-runner" && o.Autoplay },
        { [], o => o.AdsSettings is null && o.AdSim is null && !o.AdsDebug && o.Press is null && !o.KeepMrec },
        { ["--keep-mrec", "--bench-frames", "10"], o => o.KeepMrec && o.BenchFrames == 10 },
        { ["--ads-settings", "my ads.json", "--ad-sim=sim.json", "--ads-debug"], o => o.AdsSettings == "my ads.json" && o.AdSim == "sim.json" && o.AdsDebug },
        { ["--open-panel", "win", "--press", "ClaimButton"], o => o.OpenPanel == "win" && o.Press == "ClaimButton" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Parses_good_command_lines(string[] args, Func<AppOptions, bool> check)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(error);
        Assert.NotNull(options);
        // The row's conditions are joined into one bool, so a failure here tells which command
        // line broke but not which option.
        Assert.True(check(options));
    }

    /// <summary>
    /// The rows cover a missing value, a value of the wrong form or out of range, a switch given a
    /// value, and options that exclude one another, such as --headless with --screenshot or --fps
    /// with --bench-frames. An option name is not taken as the value of the one before it, so
    /// "--frames --headless" is refused. Panel names are case-sensitive: "win" is accepted above
    /// and "Win" is not.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("headless")]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "--headless")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--memory-mb", "1.5")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--screen", "720")]
    [InlineData("--screen", "0x100")]
    [InlineData("--screen", "axb")]
    [InlineData("--headless=yes")]
    [InlineData("--open-panel")]
    [InlineData("--open-panel", "shop")]
    [InlineData("--safe-area", "0,40,540")]
    [InlineData("--safe-area", "0,40,0,880")]
    [InlineData("--dpi", "0")]
    [InlineData("--open-panel", "Win")]
    [InlineData("--open-panel", "--headless")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "1001")]
    [InlineData("--fps", "60", "--headless")]
    [InlineData("--fps", "60", "--bench-frames", "100")]
    [InlineData("--scene", "game")]
    [InlineData("--scene")]
    [InlineData("--ads-settings")]
    [InlineData("--ad-sim", "--headless")]
    [InlineData("--ads-debug=1")]
    [InlineData("--keep-mrec=1")]
    [InlineData("--press")]
    public void Rejects_bad_command_lines_with_exit_code_2(params string[] args)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));

        // Console.Error is shared by the whole process, so the old writer is kept and put back in
        // the finally block even when the assertion fails.
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(GameApp.ExitBadOptions, GameApp.Run(args));
        }
        finally
        {
            Console.SetError(stderr);
        }
        // The writer keeps its text after stderr has been restored, so it can be read here.
        Assert.Contains("usage: dough-dash", captured.ToString());
    }

    /// <summary>
    /// The number limits are tested from just outside: 2147483648 is one more than int.MaxValue,
    /// which the accepted rows allow. In the safe-area rows 0 + 541 passes 540, 900 + 100 passes
    /// 960 and 100 + 1 passes 100. The last row guards the addition itself: 2147483647 + 2147483647
    /// wraps to -2 in 32-bit arithmetic, which would look as if it fitted.
    /// </summary>
    public static TheoryData<string[], string> Messages => new()
    {
        { ["--frames", "99999999999"], "--frames is too large: the most is 2147483647, got '99999999999'" },
        { ["--bench-frames", "2147483648"], "--bench-frames is too large: the most is 2147483647, got '2147483648'" },
        { ["--frames", "-5"], "--frames needs a whole number above 0, got '-5'" },
        { ["--device-name", ""], "--device-name needs a name" },
        { ["--device-name", " "], "--device-name needs a name" },
        { ["--data-dir", ""], "--data-dir needs a path" },
        { ["--safe-area", "0,40,541,880"], "--safe-area 0,40,541,880 does not fit on the 540x960 screen: x + width must be at most 540 and y + height at most 960" },
        { ["--safe-area", "0,900,540,100"], "--safe-area 0,900,540,100 does not fit on the 540x960 screen: x + width must be at most 540 and y + height at most 960" },
        { ["--screen", "100x100", "--safe-area", "100,0,1,1"], "--safe-area 100,0,1,1 does not fit on the 100x100 screen: x + width must be at most 100 and y + height at most 100" },
        { ["--safe-area", "2147483647,0,2147483647,1"], "--safe-area 2147483647,0,2147483647,1 does not fit on the 540x960 screen: x + width must be at most 540 and y + height at most 960" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Bad_values_are_named_in_one_line(string[] args, string message)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(options);
        // The whole text is compared, so a change of wording in the parser has to be made in the
        // table as well.
        Assert.Equal(message, error);
    }
}
