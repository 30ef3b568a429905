using DoughDash.App;
using Xunit;

namespace DoughDash.Tests.App;

public class AppOptionsTests
{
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
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Parses_good_command_lines(string[] args, Func<AppOptions, bool> check)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.True(check(options));
    }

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
    public void Rejects_bad_command_lines_with_exit_code_2(params string[] args)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));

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
        Assert.Contains("usage: dough-dash", captured.ToString());
    }
}
