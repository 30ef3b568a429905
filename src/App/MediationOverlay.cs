/*
 * Shows the state of the ads, network and analytics as text over the game, rebuilt from live
 * objects on each drawn frame. Draw calls Fill, which clears one shared LineBuffer and writes the
 * sections into it in order; Draw then sizes the backdrop from the line count and paints each
 * line. A line that begins with '#' is a heading, a convention kept between Fill and Draw alone.
 * Draw also stores the button's rectangle, which Click tests later, so a click is judged against
 * the last frame drawn. OpenTestPanel closes the overlay on success, and on failure sets a flag
 * that changes the button's caption.
 */
using System.Globalization;
using System.Numerics;
using DoughDash.Engine.Device;
using DoughDash.Engine.Raylib;
using DoughDash.Game.Content.Interface;
using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.Simulation;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.App;

/// <summary>
/// Text lines formatted into reused character buffers, so an overlay redrawn every frame builds no strings.
/// </summary>
internal sealed class LineBuffer
{
    private readonly char[][] _lines;
    /// <summary>
    /// Characters in use per line. One more than the line's width is a marker, not a length: it
    /// tells the append methods to drop what they are given.
    /// </summary>
    private readonly int[] _lengths;
    /// <summary>
    /// Index of the line being written; -1 means none has been started, and appends are then
    /// ignored.
    /// </summary>
    private int _current = -1;

    public LineBuffer(int lines, int width)
    {
        _lines = new char[lines][];
        for (var i = 0; i < lines; i++) _lines[i] = new char[width];
        _lengths = new int[lines];
    }

    public int Count => _current + 1;

    /// <summary>
    /// A view into the buffer itself, not a copy, so it holds its text only until that line is
    /// written again.
    /// </summary>
    public ReadOnlySpan<char> this[int i] => _lines[i].AsSpan(0, _lengths[i]);

    /// <summary>
    /// Old characters and lengths stay in place; Line sets a line's length to zero when it starts
    /// it again, which is what hides them.
    /// </summary>
    public void Clear() => _current = -1;

    /// <summary>Starts the next line; past the last one, further text goes nowhere.</summary>
    public LineBuffer Line(string text = "")
    {
        if (_current < _lines.Length - 1) _lengths[++_current] = 0;
        else _lengths[_current] = _lines[_current].Length + 1; // marks "full": appends are dropped
        return Add(text);
    }

    /// <summary>
    /// Copies only what still fits and cuts the rest. With a width of 160 and 155 characters used,
    /// a text of 10 adds its first 5, and later texts add nothing.
    /// </summary>
    public LineBuffer Add(ReadOnlySpan<char> text)
    {
        if (_current < 0 || _lengths[_current] > _lines[_current].Length) return this;
        var line = _lines[_current];
        var n = Math.Min(text.Length, line.Length - _lengths[_current]);
        text[..n].CopyTo(line.AsSpan(_lengths[_current]));
        _lengths[_current] += n;
        return this;
    }

    public LineBuffer Add(int value) => Format(value, default);

    public LineBuffer Add(long value) => Format(value, default);

    public LineBuffer Add(float value, string format = "0.0") => Format(value, format);

    public LineBuffer Add(double value, string format = "0.0") => Format(value, format);

    /// <summary>
    /// Both marks are four characters long, so the flags that follow keep their columns when a
    /// value flips.
    /// </summary>
    public LineBuffer Flag(string name, bool value) => Add(name).Add(value ? " Y  " : " n  ");

    /// <summary>
    /// Numbers are written straight into the line, with the invariant culture so that the decimal
    /// point doesn't change with the machine's locale.
    /// </summary>
    private LineBuffer Format<T>(T value, ReadOnlySpan<char> format) where T : ISpanFormattable
    {
        if (_current < 0 || _lengths[_current] > _lines[_current].Length) return this;
        var line = _lines[_current];
        // Unlike text, a number that doesn't fit is left out whole, since a cut number would read
        // as a different value. The length is then unchanged, so a shorter append may still fit
        // after it.
        if (value.TryFormat(line.AsSpan(_lengths[_current]), out var written, format, CultureInfo.InvariantCulture)) _lengths[_current] += written;
        return this;
    }
}

/// <summary>
/// The mediation overlay (F9, or <c>--ads-debug</c>): read straight from the ads manager, both adapters, the
/// simulations and the analytics, so it shows why each ad did or did not appear. Lines are formatted into reused
/// buffers each frame while it is open; closed, it costs nothing. Its button (or T) opens the game's ad test panel.
/// </summary>
internal sealed class MediationOverlay
{
    private const int EventLines = 10;
    private const int AnalyticsLines = 6;

    private readonly MonetizationSetup _setup;
    private readonly UiFont _font;
    /// <summary>
    /// The code here fills at most 30 of the 48 lines, 10 of them events; the lines DescribeStream
    /// adds share the rest. Recount before adding a section.
    /// </summary>
    private readonly LineBuffer _lines = new(48, 160);
    private PixelRect _button;
    /// <summary>
    /// Result of the last attempt to open the test panel; it keeps the "only in the game" caption
    /// until another attempt succeeds.
    /// </summary>
    private bool _noPanel;

    public MediationOverlay(MonetizationSetup setup, UiFont font)
    {
        _setup = setup;
        _font = font;
    }

    public bool IsOpen { get; set; }

    /// <summary>
    /// Opens the game scene's ad test panel and steps aside, since the overlay's text would cover the panel's buttons
    /// (F9 brings it back); false when the current scene has none, and the overlay stays to say so.
    /// </summary>
    public bool OpenTestPanel()
    {
        _noPanel = !AdTestingPanel.Open(_setup.Runtime.Scenes.Current);
        if (!_noPanel) IsOpen = false;
        return !_noPanel;
    }

    /// <summary>A click: true when it landed on the overlay's button (which it then presses).</summary>
    public bool Click(Vector2 p)
    {
        // A hit counts as handled even when the scene has no panel to open, as OpenTestPanel's
        // result is not passed on.
        if (!IsOpen || !_button.Contains(p)) return false;
        OpenTestPanel();
        return true;
    }

    public void Draw(int width, int height)
    {
        if (!IsOpen) return;
        // Must come before the layout, as the panel's height depends on the number of lines
        // filled.
        Fill();
        // Text scales with the window between 9 and 17: a width of 660 gives 15, while widths
        // under 396 or over 748 stay at the limits.
        var size = Math.Clamp(width / 44f, 9f, 17f);
        var lineHeight = size * 1.25f;
        // The three extra lines leave room for the button. At size 15 with 20 lines, the panel is
        // 431.25 high and the button ends at 411.75.
        var panelHeight = Math.Min(height, (_lines.Count + 3) * lineHeight);
        RL.DrawRectangle(0, 0, width, (int)panelHeight, new Color(0, 0, 0, 200));
        var y = size * 0.5f;
        // y outlives the loop: it ends just below the last line drawn, and the button is placed
        // from it.
        for (var i = 0; i < _lines.Count && y < panelHeight - lineHeight; i++, y += lineHeight)
        {
            var line = _lines[i];
            // The length is checked first because an empty line has no first character to read.
            // The '#' itself is cut off when the line is drawn.
            var colour = line.Length > 0 && line[0] == '#' ? new Color(255, 204, 0, 255) : new Color(235, 235, 235, 255);
            _font.Draw(line.Length > 0 && line[0] == '#' ? line[1..] : line, new Vector2(size * 0.5f, y), size, colour);
        }
        var caption = _noPanel ? "AD TEST PANEL (T): only in the game" : "AD TEST PANEL (T)";
        var w = _font.Measure(caption, size) + size * 2f;
        _button = new PixelRect(size * 0.5f, y + size * 0.2f, w, lineHeight * 1.4f);
        RL.DrawRectangleRounded(new Rectangle(_button.X, _button.Y, _button.Width, _button.Height), 0.4f, 6, new Color(26, 115, 232, 255));
        _font.Draw(caption, new Vector2(_button.X + size, _button.Y + (_button.Height - size) / 2f), size, 0f, new Color(255, 255, 255, 255));
    }

    private void Fill()
    {
        var l = _lines;
        l.Clear();
        var sim = _setup.Simulation;
        l.Line("#MEDIATION  F9 close  F8 network  T test panel");
        l.Line("network ").Add(sim.Reachability.IsReachable ? "reachable (" : "OFF (").Add(ReachabilityName(sim.Reachability.State)).Add(")")
            .Add("   memory ").Add(_setup.Runtime.Device.MemoryMB).Add(" MB = ").Add(Tarn_Extensions.RamSize, "0.0").Add(" GB");
        // Looked up on each fill, so a manager created while the overlay is open appears in the
        // next frame.
        var ads = AdsManager.Instance;
        if (ads is null)
        {
            l.Line("no ads manager (yet)");
        }
        else
        {
            Admob(l, ads.admob);
            AppLovin(l, ads.applovin);
            l.Line("#manager");
            l.Line().Flag("startup done", ads.StartupFinished).Flag("blockInter", AdsManager.BlockInterstitials).Flag("blockBanner", AdsManager.BlockBanner)
                .Flag("adsRemoved", AdsManager.AdsRemoved);
            l.Line().Flag("bannerVisible", AdsManager.BannerIsVisible).Flag("mrecVisible", AdsManager.MrecIsVisible)
                .Flag("canCheckAdButtons", AdsManager.CanCheckAdButtonAdAvailability);
            l.Line().Flag("showingAppOpen", AdsManager.ShowingAppOpen).Flag("cantShowAppOpen", AdsManager.CantShowAppOpen)
                .Flag("nextAppOpen", ads._canShowNextAppOpen);
            l.Line("gap ").Add(ads.adGapTimer, "0.0").Add(" s").Add(ads.adsGapOver ? " (over)" : " (running)")
                .Add("   idle ").Add(ads.IdleAdTimer, "0.0").Add(ads.idleAdTimerStatus ? " s (on)" : " s (off)")
                .Add("   recheck ").Add(ads._recheckingTimer, "0.0").Add(" s");
        }
        // Outside the branch above, so analytics and SDK events are listed even while there is no
        // ads manager.
        Analytics(l);
        l.Line("#SDK events (newest first): time sdk event unit | thread | frame raised > ran");
        for (var i = 0; i < EventLines; i++)
        {
            // Index 0 is the newest event; the first index without one ends the list early.
            if (!sim.Events.TryGetLatest(i, out var e)) break;
            l.Line().Add(e.SimTime, "0.00").Add(" ").Add(e.Sdk).Add(" ").Add(e.Event).Add(" ").Add(Tail(e.Unit))
                .Add(" | ").Add(e.OnMainThread ? "main " : "sdk ").Add(e.ThreadId).Add(" | ").Add(e.RaisedFrame).Add(" > ");
            // An event whose callback is still waiting has no frame to show: "120 > 121" has run,
            // "120 > -" has not.
            if (e.HasRun) l.Add(e.RanFrame);
            else l.Add("-");
        }
    }

    private static void Admob(LineBuffer l, AdNetworkAdmob? a)
    {
        if (a is null) return;
        l.Line("#AdMob").Add(a.isInitialized ? "  initialized" : "  not initialized");
        l.Line("loaded ").Flag("banner", a.BannerLoaded).Flag("mrec", a.MrecLoaded).Flag("inter", a.HasInterstitial(false))
            .Flag("rewarded", a.HasRewarded(false)).Flag("appOpen", a.isAppopenLoaded);
        l.Line("next unit  banner ").Add(a._bannerIndex).Add("  mrec ").Add(a._mrecIndex).Add("  inter ").Add(a._interIndex)
            .Add("  rewarded ").Add(a._rewardIndex).Add("  appOpen ").Add(a._appOpenIndex);
        Impression(l, "banner", a._bannerImp);
        Impression(l, "mrec", a._mrecImp);
        Impression(l, "inter", a._interImp);
        Impression(l, "rewarded", a._rewardedImp);
        Impression(l, "appOpen", a._appOpenImp);
    }

    private static void Impression(LineBuffer l, string kind, AdmobImpressionData d)
    {
        l.Line("  last ").Add(kind).Add(": ");
        if (d.adUnit is null) l.Add("-");
        else l.Add(d.adUnit);
    }

    private static void AppLovin(LineBuffer l, AdNetworkAppLovin? a)
    {
        if (a is null) return;
        l.Line("#AppLovin").Add(a.isInitialized ? "  initialized" : "  not initialized").Add("   banner from ").Add(a._lastBannerLoadedNetwork);
        // The app-open query is reached only once the adapter is initialized; until then the flag
        // reads "n".
        l.Line("loaded ").Flag("banner", a.BannerLoaded).Flag("mrec", a.MrecLoaded).Flag("inter", a.HasInterstitial(false))
            .Flag("rewarded", a.HasRewarded(false)).Flag("appOpen", a.isInitialized && a.IsApplovinAppOpenReady);
        l.Line("units (one each)  banner ").Add(a._bannerID).Add("  inter ").Add(a._interstitialID).Add("  rewarded ").Add(a._rewardedID);
    }

    private void Analytics(LineBuffer l)
    {
        var tracker = EventsTracker.Instance;
        l.Line("#analytics").Flag("  firebase", FirebaseManager.hasInitialized).Flag("bytebrew", _setup.Analytics.ByteBrew.IsByteBrewInitialized());
        // Continues the heading line, so the drop counts are simply absent while no tracker
        // exists.
        if (tracker is not null)
            l.Add("tracker drops: firebase ").Add(tracker.FirebaseNotInitializedDrops).Add(", bytebrew ").Add(tracker.ByteBrewNotInitializedDrops);
        _setup.Analytics.DescribeStream(l, AnalyticsLines);
    }

    private static ReadOnlySpan<char> Tail(string unit)
    {
        // Units are long; the part after the last slash tells them apart.
        var slash = unit.LastIndexOf('/');
        // "a/b/42" gives "42"; a unit without a slash is shown whole. Slicing a span avoids
        // building a string per event.
        return slash >= 0 ? unit.AsSpan(slash + 1) : unit;
    }

    private static string ReachabilityName(NetworkReachability r) => r switch
    {
        NetworkReachability.ViaLocalAreaNetwork => "local network",
        NetworkReachability.ViaCarrierData => "carrier data",
        _ => "not reachable",
    };
}
