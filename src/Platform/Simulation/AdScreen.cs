using System.Numerics;
using DoughDash.Engine.Device;

namespace DoughDash.Platform.Simulation;

/// <summary>The kinds of view a banner slot shows.</summary>
public enum AdViewKind { Banner, CollapsibleBanner, Mrec }

/// <summary>The player's answers in the consent dialog.</summary>
public enum ConsentChoice { Consent, DoNotConsent }

/// <summary>
/// A banner or MREC that is on screen: where to draw it (screen pixels) and what to write on it.
/// </summary>
public sealed class AdViewOnScreen
{
    internal AdViewOnScreen(string network, string unit, AdViewKind kind, IAdViewOwner owner)
    {
        Network = network;
        Unit = unit;
        Kind = kind;
        Owner = owner;
    }

    internal IAdViewOwner Owner { get; }

    public string Network { get; }
    public string Unit { get; }
    public AdViewKind Kind { get; internal set; }
    /// <summary>The mediated network that filled it.</summary>
    public string Source { get; internal set; } = "";
    public PixelRect Rect { get; internal set; }
    /// <summary>A collapsible banner in its expanded form; <see cref="CollapseButton"/> collapses it.</summary>
    public bool Expanded { get; internal set; }
    public PixelRect CollapseButton { get; internal set; }
    /// <summary>Seconds it has been expanded.</summary>
    public float ExpandedSeconds { get; internal set; }
    public string Label => "Test Ad";
}

/// <summary>The full-screen ad on screen: what to draw over the frozen game, and whether it can be closed.</summary>
public sealed class FullScreenAdOnScreen
{
    internal FullScreenAdOnScreen(string network, SimAdKind kind, string unit, string source, double countdown, AdHistory history, IFullScreenEvents events)
    {
        Network = network;
        Kind = kind;
        Unit = unit;
        Source = source;
        CountdownSeconds = countdown;
        History = history;
        Sink = events;
    }

    internal IFullScreenEvents Sink { get; }
    internal bool CountdownEnded { get; set; }
    internal bool InBackground { get; set; }

    public string Network { get; }
    public SimAdKind Kind { get; }
    public string Unit { get; }
    public string Source { get; }
    /// <summary>The history this show follows (for the overlay).</summary>
    public AdHistory History { get; }
    public double CountdownSeconds { get; }
    /// <summary>Seconds it has been on screen with the app in the foreground.</summary>
    public double ElapsedSeconds { get; internal set; }
    public double SecondsLeft => Math.Max(0, CountdownSeconds - ElapsedSeconds);
    public bool IsRewarded => Kind == SimAdKind.Rewarded;
    /// <summary>A rewarded ad can be closed at any time (early, it pays nothing); other kinds once their countdown ends.</summary>
    public bool CanClose => IsRewarded || ElapsedSeconds >= CountdownSeconds;
    /// <summary>The simulated time it came on screen.</summary>
    public double OpenedAt { get; internal set; }
    public PixelRect Rect { get; internal set; }
    public PixelRect CloseButton { get; internal set; }
    public string Label => "Test Ad";
}

/// <summary>The consent form as a dialog: its text and one button per choice.</summary>
public sealed class ConsentDialogOnScreen
{
    private static readonly ConsentChoice[] AllChoices = [ConsentChoice.Consent, ConsentChoice.DoNotConsent];
    private readonly PixelRect[] _buttons = new PixelRect[AllChoices.Length];

    internal ConsentDialogOnScreen(Action<ConsentChoice> answer) => Answer = answer;

    internal Action<ConsentChoice> Answer { get; }

    public string Title => "This app asks for your consent to use your personal data";
    public string Message => "Ads are shown either way. With consent they are personalised to you; without, they are not.";
    public IReadOnlyList<ConsentChoice> Choices => AllChoices;
    public PixelRect Rect { get; internal set; }

    /// <summary>The button of choice <paramref name="index"/> (see <see cref="Choices"/>).</summary>
    public PixelRect ChoiceButton(int index) => _buttons[index];

    public static string ChoiceText(ConsentChoice choice) => choice == ConsentChoice.Consent ? "Consent" : "Do not consent";

    internal void Layout(PixelRect safe)
    {
        var w = safe.Width * 0.86f;
        var h = Math.Min(safe.Height * 0.5f, w * 0.9f);
        Rect = new PixelRect(safe.X + (safe.Width - w) / 2, safe.Y + (safe.Height - h) / 2, w, h);
        var bh = h * 0.16f;
        for (var i = 0; i < _buttons.Length; i++)
            _buttons[i] = new PixelRect(Rect.X + w * 0.08f, Rect.Y + h - (bh * 1.25f) * (_buttons.Length - i), w * 0.84f, bh);
    }
}

/// <summary>A full-screen ad came on screen or went; the host pauses the app on one and resumes it on the other.</summary>
/// <param name="Opened">True when it came on screen.</param>
/// <param name="SecondsShown">On a close: simulated seconds it was up, to count as time away on resume.</param>
/// <param name="WentToBackground">On a close: the ad vanished with the app's trip to the background (no close callback).</param>
public readonly record struct FullScreenAdChange(bool Opened, FullScreenAdOnScreen Ad, float SecondsShown, bool WentToBackground);

/// <summary>Something that acts on the screen in the player's place each tick (the headless run, the autopilot).</summary>
public interface IAdScreenPolicy
{
    void Apply(AdScreen screen);
}

/// <summary>
/// The headless player: watches a rewarded ad to the end of its countdown, closes other kinds after
/// <see cref="CloseOthersAfterSeconds"/>, collapses an expanded banner after <see cref="CollapseAfterSeconds"/>
/// and answers the consent dialog with <see cref="ConsentAnswer"/>.
/// </summary>
public sealed class HeadlessAdPolicy : IAdScreenPolicy
{
    public double CloseOthersAfterSeconds { get; init; } = 2;
    public float CollapseAfterSeconds { get; init; } = 2;
    public ConsentChoice ConsentAnswer { get; init; } = ConsentChoice.Consent;

    public void Apply(AdScreen screen)
    {
        if (screen.ConsentDialog is not null) screen.AnswerConsent(ConsentAnswer);
        if (screen.FullScreen is { } ad)
        {
            var done = ad.IsRewarded ? ad.SecondsLeft <= 0 : ad.CanClose && ad.ElapsedSeconds >= CloseOthersAfterSeconds;
            if (done) screen.Close();
        }
        var views = screen.Views;
        for (var i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (v.Expanded && v.ExpandedSeconds >= CollapseAfterSeconds) v.Owner.Collapse();
        }
    }
}

/// <summary>What a banner slot needs of its SDK's view.</summary>
internal interface IAdViewOwner
{
    /// <summary>Recomputes the pixel rectangle (the screen changed).</summary>
    void Layout();
    void Clicked();
    void Collapse();
}

/// <summary>The raw events of a full-screen ad, raised the way its SDK raises them.</summary>
internal interface IFullScreenEvents
{
    void Opened();
    void Impression();
    void Paid();
    void Reward();
    void Clicked();
    void Closed();
    void FailedToShow(int code, string message);
}

/// <summary>
/// What the simulated SDKs have on screen, for the host to draw and click: banner and MREC views, the current
/// full-screen ad and the consent dialog. Full-screen ads follow their history here, the same way for both networks.
/// All members are used on the main thread.
/// </summary>
public sealed class AdScreen
{
    /// <summary>Error code of a show refused because another full-screen ad is up.</summary>
    public const int AnotherAdShowingCode = 3;

    private readonly AdSimulation _sim;
    private readonly List<AdViewOnScreen> _views = new();
    private FullScreenAdOnScreen? _pending;
    private (int W, int H, float Dpi, PixelRect Safe) _layoutFor;

    internal AdScreen(AdSimulation sim) => _sim = sim;

    /// <summary>Banners and MRECs on screen now, in the order they appeared.</summary>
    public IReadOnlyList<AdViewOnScreen> Views => _views;

    /// <summary>The full-screen ad on screen, or none.</summary>
    public FullScreenAdOnScreen? FullScreen { get; private set; }

    /// <summary>The consent dialog waiting for an answer, or none.</summary>
    public ConsentDialogOnScreen? ConsentDialog { get; private set; }

    /// <summary>Acts each tick in the player's place (the headless run sets a <see cref="HeadlessAdPolicy"/>).</summary>
    public IAdScreenPolicy? Policy { get; set; }

    /// <summary>The app is in the background (between <see cref="AppBackgrounded"/> and <see cref="AppResumed"/>).</summary>
    public bool InBackground { get; private set; }

    /// <summary>Raised on the main thread when a full-screen ad comes on screen or goes.</summary>
    public event Action<FullScreenAdChange>? FullScreenChanged;

    /// <summary>
    /// A click at a screen point. The consent dialog takes every click while it is up; then the full-screen ad
    /// (its close button, or the ad itself); then an expanded banner's collapse button; then the views.
    /// Returns whether the click landed on something of the SDKs, so the host keeps it from the game.
    /// </summary>
    public bool Click(float x, float y)
    {
        var p = new Vector2(x, y);
        if (ConsentDialog is { } dialog)
        {
            for (var i = 0; i < dialog.Choices.Count; i++)
            {
                if (!dialog.ChoiceButton(i).Contains(p)) continue;
                AnswerConsent(dialog.Choices[i]);
                break;
            }
            return true;
        }
        if (FullScreen is { } ad)
        {
            if (ad.CloseButton.Contains(p))
            {
                if (ad.CanClose) Close();
            }
            else
            {
                ad.Sink.Clicked();
                _sim.RunDue();
            }
            return true;
        }
        for (var i = _views.Count - 1; i >= 0; i--)
        {
            var v = _views[i];
            if (v.Expanded && v.CollapseButton.Contains(p))
            {
                v.Owner.Collapse();
                _sim.RunDue();
                return true;
            }
            if (!v.Rect.Contains(p)) continue;
            v.Owner.Clicked();
            _sim.RunDue();
            return true;
        }
        return false;
    }

    /// <summary>Closes the full-screen ad when it can be closed; returns whether it did.</summary>
    public bool Close()
    {
        if (FullScreen is not { CanClose: true } ad) return false;
        FullScreen = null;
        FullScreenChanged?.Invoke(new FullScreenAdChange(false, ad, (float)(_sim.Clock.Now - ad.OpenedAt), false));
        ad.Sink.Closed();
        if (ad.History == AdHistory.CloseTwice) ad.Sink.Closed();
        if (ad.History == AdHistory.RewardAfterClose && ad.CountdownEnded) ad.Sink.Reward();
        _sim.RunDue();
        return true;
    }

    /// <summary>Answers the consent dialog; false when none is up.</summary>
    public bool AnswerConsent(ConsentChoice choice)
    {
        if (ConsentDialog is not { } dialog) return false;
        ConsentDialog = null;
        dialog.Answer(choice);
        _sim.RunDue();
        return true;
    }

    /// <summary>The app went to the background (the window lost focus): the ad's countdown stops.</summary>
    public void AppBackgrounded()
    {
        InBackground = true;
        if (FullScreen is { } ad) ad.InBackground = true;
    }

    /// <summary>
    /// The app came back. An ad following <see cref="AdHistory.BackgroundedNoClose"/> is gone, without a close
    /// callback; any other ad goes on.
    /// </summary>
    public void AppResumed()
    {
        InBackground = false;
        if (FullScreen is not { } ad) return;
        ad.InBackground = false;
        if (ad.History == AdHistory.BackgroundedNoClose) Vanish(ad);
    }

    // ---- used by the simulated SDKs ----

    internal bool FullScreenBusy => FullScreen is not null || _pending is not null;

    internal PixelRect SafeArea => _sim.ScreenInfo.SafeArea;

    /// <summary>Starts a show: it comes on screen at the next tick, or fails at once by its history or a busy screen.</summary>
    internal void Present(string network, SimAdKind kind, string unit, string source, AdHistory history, IFullScreenEvents events)
    {
        if (history == AdHistory.FailToShow)
        {
            events.FailedToShow(0, "Internal error: the ad failed to present full-screen content.");
            return;
        }
        if (FullScreenBusy)
        {
            events.FailedToShow(AnotherAdShowingCode, "Another full-screen ad is already showing.");
            return;
        }
        var countdown = kind == SimAdKind.Rewarded ? _sim.Settings.RewardedCountdownSeconds : _sim.Settings.OtherCountdownSeconds;
        _pending = new FullScreenAdOnScreen(network, kind, unit, source, countdown, history, events);
    }

    internal void AddView(AdViewOnScreen view)
    {
        if (!_views.Contains(view)) _views.Add(view);
    }

    internal void RemoveView(AdViewOnScreen view) => _views.Remove(view);

    /// <summary>Lays a banner slot's view out and puts it on screen when <paramref name="shown"/>, else takes it off.</summary>
    internal void ShowView(AdViewOnScreen view, bool shown)
    {
        if (!shown)
        {
            RemoveView(view);
            return;
        }
        view.Owner.Layout();
        AddView(view);
    }

    internal void ShowConsentDialog(ConsentDialogOnScreen dialog)
    {
        dialog.Layout(SafeArea);
        ConsentDialog = dialog;
    }

    /// <summary>Places a w×h pixel box in the safe area; h and v are -1 (left/top), 0 (centre) or 1 (right/bottom).</summary>
    internal PixelRect Place(float w, float h, int hAlign, int vAlign)
    {
        var s = SafeArea;
        var x = hAlign < 0 ? s.X : hAlign > 0 ? s.X + s.Width - w : s.X + (s.Width - w) / 2;
        var y = vAlign < 0 ? s.Y : vAlign > 0 ? s.Y + s.Height - h : s.Y + (s.Height - h) / 2;
        return new PixelRect(x, y, w, h);
    }

    internal void Advance(float dt)
    {
        RelayoutIfScreenChanged();
        if (_pending is { } next && FullScreen is null)
        {
            _pending = null;
            Open(next);
        }
        else if (FullScreen is { InBackground: false } ad)
        {
            ad.ElapsedSeconds += dt;
            if (ad.History == AdHistory.BackgroundedNoClose && ad.ElapsedSeconds >= ad.CountdownSeconds / 2)
            {
                // The trip to the background happens by itself; on return the ad is gone.
                Vanish(ad);
            }
            else if (ad.IsRewarded && !ad.CountdownEnded && ad.ElapsedSeconds >= ad.CountdownSeconds)
            {
                ad.CountdownEnded = true;
                switch (ad.History)
                {
                    case AdHistory.NoReward:
                    case AdHistory.RewardAfterClose:
                        break;
                    case AdHistory.RewardTwice:
                        ad.Sink.Reward();
                        ad.Sink.Reward();
                        break;
                    default:
                        ad.Sink.Reward();
                        break;
                }
            }
            else if (!ad.IsRewarded && ad.ElapsedSeconds >= ad.CountdownSeconds) ad.CountdownEnded = true;
        }
        for (var i = 0; i < _views.Count; i++)
            if (_views[i].Expanded) _views[i].ExpandedSeconds += dt;
        Policy?.Apply(this);
    }

    private void Open(FullScreenAdOnScreen ad)
    {
        ad.OpenedAt = _sim.Clock.Now;
        ad.InBackground = InBackground;
        LayoutFullScreen(ad);
        FullScreen = ad;
        FullScreenChanged?.Invoke(new FullScreenAdChange(true, ad, 0f, false));
        ad.Sink.Opened();
        ad.Sink.Impression();
        ad.Sink.Paid();
        if (ad.History == AdHistory.PaidTwice) ad.Sink.Paid();
    }

    private void Vanish(FullScreenAdOnScreen ad)
    {
        if (!ReferenceEquals(FullScreen, ad)) return;
        FullScreen = null;
        FullScreenChanged?.Invoke(new FullScreenAdChange(false, ad, (float)(_sim.Clock.Now - ad.OpenedAt), true));
    }

    private void LayoutFullScreen(FullScreenAdOnScreen ad)
    {
        var screen = _sim.ScreenInfo;
        ad.Rect = new PixelRect(0, 0, screen.Width, screen.Height);
        var s = SafeArea;
        var size = Math.Max(32f, 40f * _sim.Density);
        var margin = size / 3;
        ad.CloseButton = new PixelRect(s.X + s.Width - size - margin, s.Y + margin, size, size);
    }

    private void RelayoutIfScreenChanged()
    {
        var screen = _sim.ScreenInfo;
        var now = (screen.Width, screen.Height, screen.Dpi, screen.SafeArea);
        if (now == _layoutFor) return;
        _layoutFor = now;
        for (var i = 0; i < _views.Count; i++) _views[i].Owner.Layout();
        if (FullScreen is { } ad) LayoutFullScreen(ad);
        ConsentDialog?.Layout(SafeArea);
    }
}
