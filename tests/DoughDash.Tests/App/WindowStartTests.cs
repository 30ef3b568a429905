/*
 * Checks how a start without a usable window ends: with one clear line rather than a crash. The
 * size check and the recognition of fatal log lines are called directly and need no display. The
 * last test starts the built game as its own process against a virtual X server without GLX, then
 * reads its error output and exit code.
 */
using System.Diagnostics;
using DoughDash.Engine.Raylib;
using Xunit;

namespace DoughDash.Tests.App;

public class WindowStartTests
{
    /// <summary>
    /// The columns are the asked width and height, the display's width and height, and whether it
    /// fits. An exact match fits, while one pixel too many on either axis alone is refused.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Sizes => new()
    {
        { 540, 960, 1280, 1024, true },
        { 1280, 1024, 1280, 1024, true },
        { 1281, 100, 1280, 1024, false },
        { 100, 1025, 1280, 1024, false },
        { 32768, 32768, 1920, 1080, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_window_larger_than_the_display_is_refused_in_one_line(int w, int h, int dw, int dh, bool fits)
    {
        var problem = WindowHost.SizeProblem(w, h, (dw, dh));
        if (fits) Assert.Null(problem);
        else Assert.Equal($"dough-dash: --screen {w}x{h} is larger than the display ({dw}x{dh}); give a size up to {dw}x{dh}", problem);
        Assert.Null(WindowHost.SizeProblem(w, h, null)); // a display of unknown size is not second-guessed
    }

    /// <summary>
    /// Neither the GLFW prefix nor an error number is enough to be fatal: 65542 means that no
    /// window can open, but the failed cursor query with 65544 must be let through.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to query the cursor", false)]
    [InlineData("TEXTURE: [ID 1] Texture loaded successfully", false)]
    public void The_lines_that_mean_no_window_are_known(string line, bool fatal) =>
        Assert.Equal(fatal, WindowOpening.IsFatal(line));

    /// <summary>
    /// A display that answers but offers no OpenGL passes the display check and then fails in the window
    /// library, which crashed the process (exit 139). It must end with one line and exit code 1.
    /// Needs Xvfb (CI installs it); without it there is nothing to run this against.
    /// </summary>
    [Fact]
    public void A_window_that_cannot_open_after_the_display_check_ends_with_one_line_and_exit_code_1()
    {
        if (!File.Exists("/usr/bin/Xvfb")) return;
        // A random display number from 200 to 899 makes a clash with an X server already running
        // unlikely.
        var display = ":" + Random.Shared.Next(200, 900);
        using var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $"{display} -screen 0 1280x1024x24 -extension GLX -nolisten tcp")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var data = Path.Combine(Path.GetTempPath(), "dough-dash-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The server's socket carries the display number without its colon, so ":345" gives
            // "X345". Its appearance is the sign that the server is up, awaited for about 2 s (100
            // × 20 ms).
            var socket = $"/tmp/.X11-unix/X{display[1..]}";
            for (var i = 0; i < 100 && !File.Exists(socket); i++) Thread.Sleep(20);
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "dough-dash.dll"));
            foreach (var a in new[] { "--frames", "3", "--data-dir", data }) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            // With a Wayland display still set, the window library could open on the desktop
            // instead of the test server.
            info.Environment.Remove("WAYLAND_DISPLAY");
            using var game = Process.Start(info)!;
            // Read to the end before waiting, since a child that fills the error pipe would block
            // and not exit.
            var stderr = game.StandardError.ReadToEnd();
            Assert.True(game.WaitForExit(30_000));
            Assert.Equal(1, game.ExitCode);
            // Warnings may come as well, but just one other line is allowed.
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("[warn]", StringComparison.Ordinal));
            Assert.StartsWith("dough-dash: the window could not be opened (GLFW: Error: 65542", line);
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
            // The game may have ended before creating its data folder; the missing-directory error
            // is an `IOException` and is ignored.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
