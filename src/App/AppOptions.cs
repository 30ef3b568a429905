/*
 * Turns the command-line arguments into one record of options, or into a message for the first
 * thing wrong with them. Parse walks the arguments once: each flag it knows replaces the record
 * with a changed copy, and the small readers below it check and convert the values. Count and Text
 * report a bad value through a shared error variable, the TryParse helpers by returning false, and
 * Parse stops at the first error. Rules that involve two options run only after the loop, so the
 * order of the flags does not matter to them.
 */
using System.Globalization;
using DoughDash.Game.Autopilot;

namespace DoughDash.App;

/// <summary>The command line, parsed. Immutable; <see cref="Parse"/> never throws.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Plain text, not built from the constants: the 60 of --screenshot, the 540x960 of --screen,
    /// and the panel and scene names are typed in again here, so a change to
    /// DefaultScreenshotFrame, ScreenWidth, ScreenHeight, Panels or Scenes needs the same change in
    /// this text.
    /// </summary>
    public const string Usage =
        """
        usage: dough-dash [options]

          --headless          run without a window (with --frames N: N frames of 1/60 s, then exit)
          --frames N          stop after N frames
          --data-dir DIR      where the profile and dough-dash.log live
          --screenshot FILE   write a PNG of frame N (--frames, default 60) and exit (window only)
          --bench-frames N    time N frames of the game scene (uncapped), print percentiles and the rate, exit
          --fps N             cap the window at N frames per second (default: the monitor's
                              refresh rate, or 60 where that is unknown); benchmarks run uncapped
          --verbose           write information lines to the log too
          --autoplay          let the game play itself
          --autoplay-ads LIST what the autoplay does with the rewarded offers, a comma list of:
                              claim or no-claim (the win's multiplied reward; claim is the default),
                              retry, revive, skip or stop (the fail panel; retry is the default),
                              gates (drives into paid gates and magnets), skins, upgrades, or all
          --seed N            seed for the game's random choices
          --memory-mb N       pretend the device has N MB of memory
          --offline           pretend the network is not reachable
          --screen WxH        window size in pixels (default 540x960)
          --device-name NAME  pretend the device has this name
          --dpi N             pretend the screen has N dots per inch
          --safe-area X,Y,W,H pretend only this part of the screen (pixels) is free of notches
          --open-panel NAME   open a panel once the game scene starts, for screenshots:
                              win, fail, settings, skins or loading (win and fail change
                              the profile as the game would: use a spare --data-dir)
          --scene NAME        open this scene directly instead of the splash: stack-runner
                              (the bonus stack runner; with --autoplay it plays itself)
          --press BUTTON      press the interface button of that name once the game scene
                              starts (after --open-panel), for screenshots: e.g. ClaimButton
          --ads-settings FILE read the ads settings from FILE instead of content/ads-settings.json
          --ad-sim FILE       read the ad and analytics simulation from FILE instead of content/ad-sim.json
          --ads-debug         open the mediation overlay (F9) at start
          --keep-mrec         keep an MREC on screen over the game scene (for --bench-frames)
          --help              show this text

        keys in the window: F8 switches the simulated network on and off, F9 shows the mediation overlay
        """;

    /// <summary>
    /// Counts only when --screenshot comes without --frames: LastFrame is then 60, while
    /// --screenshot with --frames 200 gives 200.
    /// </summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>The panels <c>--open-panel</c> can open.</summary>
    public static readonly string[] Panels = ["win", "fail", "settings", "skins", "loading"];

    /// <summary>The scenes <c>--scene</c> can open.</summary>
    public static readonly string[] Scenes = ["stack-runner"];

    public bool Headless { get; init; }
    /// <summary>
    /// Null means the flag was not given, as for the other nullable options; a given count is at
    /// least 1, since Count refuses 0.
    /// </summary>
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public bool Verbose { get; init; }
    public int? BenchFrames { get; init; }
    /// <summary>The window's frame-rate cap chosen on the command line, or null for the host's default.</summary>
    public int? Fps { get; init; }

    /// <summary>The highest frame-rate cap <c>--fps</c> takes.</summary>
    public const int MaxFps = 1000;
    public bool Autoplay { get; init; }

    /// <summary>The autoplay's answers to the rewarded offers, or null for <see cref="AutopilotAds.Default"/>.</summary>
    public AutopilotAds? AutoplayAds { get; init; }
    public int? Seed { get; init; }
    public int? MemoryMB { get; init; }
    public bool Offline { get; init; }
    /// <summary>
    /// With ScreenHeight, also the bounds a --safe-area is checked against when no --screen is
    /// given.
    /// </summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>
    /// Parsing goes on after --help, so a wrong option elsewhere on the line still yields an error
    /// instead of options.
    /// </summary>
    public bool Help { get; init; }
    public string? DeviceName { get; init; }
    public int? Dpi { get; init; }
    /// <summary>The safe area in pixels (x, y, width, height), or null for the whole screen.</summary>
    public (int X, int Y, int Width, int Height)? SafeArea { get; init; }

    /// <summary>The panel to open once the game scene starts (one of <see cref="Panels"/>), or null.</summary>
    public string? OpenPanel { get; init; }

    /// <summary>The scene to open at start (one of <see cref="Scenes"/>), or null for the splash.</summary>
    public string? Scene { get; init; }
    /// <summary>The ads settings file named on the command line (a bad one is an error), or null for the shipped one.</summary>
    public string? AdsSettings { get; init; }

    /// <summary>The ad simulation file named on the command line (a bad one is an error), or null for the shipped one.</summary>
    public string? AdSim { get; init; }

    /// <summary>The interface button to press once the game scene starts, or null.</summary>
    public string? Press { get; init; }

    /// <summary>Open the mediation overlay at start.</summary>
    public bool AdsDebug { get; init; }

    /// <summary>Keep an MREC on screen over the game scene, beside the banner (see <see cref="MrecKeeper"/>).</summary>
    public bool KeepMrec { get; init; }

    /// <summary>The frame to stop after, if any: --frames, or the screenshot's default frame.</summary>
    public int? LastFrame => Frames ?? (Screenshot is not null ? DefaultScreenshotFrame : null);

    /// <summary>Parses <paramref name="args"/>; exactly one of the results is set.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Replaced by a copy at each flag, so when a flag is repeated the last one wins. That
        // holds for --autoplay-ads too: a second list starts from the defaults again and does not
        // add to the first.
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Only the first '=' splits, so --data-dir=a=b keeps "a=b" as its value. For
            // --frames=60 eq is 8, which gives the flag --frames and the value 60. An eq of 2
            // would leave no flag name, so "--=x" stays whole and ends as an unknown option.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Reads the flag's value: "--flag=value" or the next argument.
            string? Value()
            {
                // An inline value wins even when it is empty: "--press=" yields "", which Text
                // then refuses, and the next argument is not taken in its place.
                if (inline is not null) return inline;
                // An argument that starts with "--" is read as the next flag, so "--frames
                // --verbose" reports a missing number. A value that really begins so has to be
                // written as --flag=--value. One dash does not stop it: "--seed -5" passes "-5"
                // on, and Count refuses it.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Moves the loop's own i, which this local function captures, so the value is not
                // read again as an option. Call Value at most once per flag, or it takes a second
                // argument.
                return args[++i];
            }

            // Fresh for each argument; the readers only set it on failure, and the check after the
            // switch ends the parse.
            string? error = null;
            switch (arg)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "--autoplay-ads":
                    var list = Value();
                    // Null stands for a missing list as well as an unknown word, so both get the
                    // same message.
                    if (ParseAutoplayAds(list) is { } ads) o = o with { AutoplayAds = ads };
                    else error = $"{arg} needs a comma list of {string.Join(", ", AutoplayAdsWords)}, got '{list ?? ""}'";
                    break;
                case "--ads-debug": o = o with { AdsDebug = true }; break;
                case "--keep-mrec": o = o with { KeepMrec = true }; break;
                case "--ads-settings": o = o with { AdsSettings = Text(arg, Value(), ref error) }; break;
                case "--press": o = o with { Press = Text(arg, Value(), ref error, "a button name") }; break;
                case "--ad-sim": o = o with { AdSim = Text(arg, Value(), ref error) }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                // On a bad value Count returns null and sets error; the copy then holds null, but
                // it is dropped when the error is returned.
                case "--frames": o = o with { Frames = Count(arg, Value(), ref error) }; break;
                case "--bench-frames": o = o with { BenchFrames = Count(arg, Value(), ref error) }; break;
                case "--fps":
                    var fps = Count(arg, Value(), ref error);
                    // When Count has failed, fps is null and the comparison is false, so Count's
                    // own message stays. 1000 passes and 1001 is refused here.
                    if (fps > MaxFps) error = $"{arg} needs a frame rate from 1 to {MaxFps}, got '{fps}'";
                    else o = o with { Fps = fps };
                    break;
                case "--seed": o = o with { Seed = Count(arg, Value(), ref error) }; break;
                case "--memory-mb": o = o with { MemoryMB = Count(arg, Value(), ref error) }; break;
                case "--data-dir": o = o with { DataDir = Text(arg, Value(), ref error) }; break;
                case "--device-name": o = o with { DeviceName = Text(arg, Value(), ref error, "a name") }; break;
                case "--dpi": o = o with { Dpi = Count(arg, Value(), ref error) }; break;
                case "--safe-area":
                    var area = Value();
                    // Checks only the form of the four numbers; whether the area fits the screen
                    // waits until the whole line is read.
                    if (!TryParseArea(area, out var rect)) error = $"{arg} needs x,y,width,height in pixels like 0,40,540,880, got '{area ?? ""}'";
                    else o = o with { SafeArea = rect };
                    break;
                case "--screenshot": o = o with { Screenshot = Text(arg, Value(), ref error) }; break;
                case "--open-panel":
                    var panel = Value();
                    // The match is exact and case-sensitive: "win" opens, "Win" is refused.
                    if (panel is null || Array.IndexOf(Panels, panel) < 0)
                        error = $"{arg} needs one of {string.Join(", ", Panels)}, got '{panel ?? ""}'";
                    else o = o with { OpenPanel = panel };
                    break;
                case "--scene":
                    var scene = Value();
                    if (scene is null || Array.IndexOf(Scenes, scene) < 0)
                        error = $"{arg} needs one of {string.Join(", ", Scenes)}, got '{scene ?? ""}'";
                    else o = o with { Scene = scene };
                    break;
                case "--screen":
                    var size = Value();
                    if (!TryParseSize(size, out var w, out var h)) error = $"{arg} needs a size like 540x960, got '{size ?? ""}'";
                    else o = o with { ScreenWidth = w, ScreenHeight = h };
                    break;
                default:
                    // Quotes args[i] rather than arg, which may have lost its value by now:
                    // "--foo=3" is shown in full. Value was not called on this path, so i still
                    // points at the flag.
                    error = $"unknown option '{args[i]}'";
                    break;
            }
            // Without this, --headless=false would turn headless on, as the switch cases do not
            // look at the inline value.
            if (inline is not null && IsSwitch(arg) && error is null) error = $"{arg} takes no value";
            if (error is not null) return (null, error);
        }
        // From here on the rules look at the finished record, so "--screenshot a.png --headless"
        // and the reverse order are refused alike. Only the first broken rule is reported.
        if (o.Headless && o.Screenshot is not null) return (null, "--screenshot needs the window; drop --headless");
        if (SafeAreaProblem(o) is { } areaProblem) return (null, areaProblem);
        if (o.Fps is not null && o.Headless) return (null, "--fps caps the window; drop --headless");
        if (o.Fps is not null && o.BenchFrames is not null) return (null, "--bench-frames measures uncapped; drop --fps");
        return (o, null);
    }

    /// <summary>The words <c>--autoplay-ads</c> takes.</summary>
    public static readonly string[] AutoplayAdsWords = ["claim", "no-claim", "retry", "revive", "skip", "stop", "gates", "skins", "upgrades", "all"];

    /// <summary>Reads a <c>--autoplay-ads</c> list over the defaults; null when a word is unknown or the list is empty.</summary>
    public static AutopilotAds? ParseAutoplayAds(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return null;
        // The words are applied from left to right, each on top of the last, so "claim,no-claim"
        // ends with ClaimOnWin false.
        var ads = AutopilotAds.Default;
        foreach (var raw in list.Split(','))
        {
            // A new word needs an arm here and an entry in AutoplayAdsWords, which only feeds the
            // error message. "all" changes OnFail only when it is Retry at that point: "skip,all"
            // keeps Skip, "retry,all" ends with Revive, and "all,retry" ends with Retry, because
            // the later word is applied last.
            AutopilotAds? next = raw.Trim() switch
            {
                "claim" => ads with { ClaimOnWin = true },
                "no-claim" => ads with { ClaimOnWin = false },
                "retry" => ads with { OnFail = FailChoice.Retry },
                "revive" => ads with { OnFail = FailChoice.Revive },
                "skip" => ads with { OnFail = FailChoice.Skip },
                "stop" => ads with { OnFail = FailChoice.Stop },
                "gates" => ads with { UsePaidGates = true },
                "skins" => ads with { UnlockSkin = true },
                "upgrades" => ads with { UpgradeWithAd = true },
                "all" => ads with { ClaimOnWin = true, UsePaidGates = true, UnlockSkin = true, UpgradeWithAd = true, OnFail = ads.OnFail == FailChoice.Retry ? FailChoice.Revive : ads.OnFail },
                _ => null,
            };
            // One bad word rejects the whole list. An empty entry counts as one, so "claim,,gates"
            // gives null.
            if (next is null) return null;
            ads = next;
        }
        return ads;
    }

    /// <summary>
    /// Has to name each long flag whose case never calls Value; one left out would accept
    /// "=something" without a word. "-h" need not be here, since only arguments starting with "--"
    /// are split at '='.
    /// </summary>
    private static bool IsSwitch(string flag) => flag is "--headless" or "--verbose" or "--autoplay" or "--offline" or "--ads-debug" or "--keep-mrec" or "--help";

    /// <summary>
    /// Shared by the numeric flags, so the range 1 to int.MaxValue holds for --seed, --memory-mb
    /// and --dpi as much as for the frame counts. The result is null exactly when error has been
    /// set.
    /// </summary>
    private static int? Count(string flag, string? value, ref string? error)
    {
        if (value is null) { error = $"{flag} needs a number"; return null; }
        // NumberStyles.None admits digits alone: "+5", " 5" and "1,000" fail, while "007" reads as
        // 7. The invariant culture keeps this the same on every machine.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            // All digits but past int: say so, rather than call a big number not a number.
            if (value.Length > 0 && value.All(char.IsAsciiDigit) && value.TrimStart('0').Length > 0)
            {
                // Reached by 3000000000, for example: all digits, but more than int holds. For "0"
                // or "000" the trimmed text is empty, so those get the "above 0" message instead.
                error = $"{flag} is too large: the most is {int.MaxValue}, got '{value}'";
                return null;
            }
            error = $"{flag} needs a whole number above 0, got '{value}'";
            return null;
        }
        return n;
    }

    /// <summary>
    /// Refuses a missing, empty or blank value and returns any other untrimmed. It does not look at
    /// the disk, so a path that leads nowhere passes; the parameter what only words the message.
    /// </summary>
    private static string? Text(string flag, string? value, ref string? error, string what = "a path")
    {
        if (string.IsNullOrWhiteSpace(value)) { error = $"{flag} needs {what}"; return null; }
        return value;
    }

    // The safe area is a part of the screen: checked once the whole line is read, as --screen may follow it.
    private static string? SafeAreaProblem(AppOptions o)
    {
        if (o.SafeArea is not { } a) return null;
        // The sums are made in long because two large ints could wrap to a negative number and
        // seem to fit. An area may touch the edge: 0,40,540,880 on 540x960 gives 540 and 920, and
        // both pass. X and Y need no check for being negative, as TryParseArea takes no sign.
        if ((long)a.X + a.Width <= o.ScreenWidth && (long)a.Y + a.Height <= o.ScreenHeight) return null;
        return $"--safe-area {a.X},{a.Y},{a.Width},{a.Height} does not fit on the {o.ScreenWidth}x{o.ScreenHeight} screen: "
            + $"x + width must be at most {o.ScreenWidth} and y + height at most {o.ScreenHeight}";
    }

    private static bool TryParseArea(string? text, out (int X, int Y, int Width, int Height) area)
    {
        area = default;
        var parts = text?.Split(',');
        // A null text leaves parts null, which this pattern refuses together with any count of
        // numbers other than four.
        if (parts is not { Length: 4 }) return false;
        var n = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return false;
        // X and Y may be 0, but an area needs at least one pixel each way.
        if (n[2] <= 0 || n[3] <= 0) return false;
        area = (n[0], n[1], n[2], n[3]);
        return true;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Sets both results before the early return, and for the chain below, which may stop
        // before it reaches height. After a false result width can still hold a number, so read
        // the two only on true.
        width = height = 0;
        if (text is null) return false;
        var x = text.IndexOfAny(['x', 'X']);
        // Above 0 rules out both a missing x (-1) and a missing width (0). For "540x960" x is 3,
        // and the parts are "540" and "960"; "540x960x2" fails because its second part is "960x2".
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }
}
