/*
 * Paints the simulated SDKs' state over the game and gives that state the player's clicks. Update
 * reads the keys, the window's focus and the mouse, then advances the setup's layer and picks up a
 * new toast; Draw only shows what the AdScreen and the mediation overlay hold by then. The two
 * halves share the toast fields, and the pointer flag leaves through PointerTakenReader. Sizes are
 * derived from the rectangle or window being drawn, so nothing is laid out ahead except the
 * consent dialog's wrapped lines. Both halves call raylib and need its window open.
 */
using System.Numerics;
using DoughDash.Engine.Device;
using DoughDash.Engine.Raylib;
using DoughDash.Platform.Android;
using DoughDash.Platform.Simulation;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.App;

/// <summary>
/// The SDKs' screen in the window: banners and MRECs where the SDKs placed them, full-screen ads with their
/// network, countdown and close button, the consent dialog, toasts, and the mediation overlay (F9). Clicks reach it
/// before the game: one it takes (<see cref="AdScreen.Click"/>) is kept from the game until the button is let go.
/// F8 switches the simulated network. Losing the window's focus sends the simulated app to the background.
/// Drawing allocates nothing: every text is either the SDKs' own string or one made once.
/// </summary>
public sealed class WindowAdLayer : IWindowOverlay, IDisposable
{
    /// <summary>Seconds a toast stays up, as Android's short toast.</summary>
    public const float ToastSeconds = 2f;

    private static readonly Color Ink = new(32, 33, 36, 255);
    private static readonly Color Muted = new(95, 99, 104, 255);
    private static readonly Color BadgeYellow = new(255, 204, 0, 255);
    private static readonly Color Paper = new(255, 255, 255, 255);
    /// <summary>
    /// Holds the texts "0" to "99", each at its own index; Number reads them so that a countdown
    /// builds no string.
    /// </summary>
    private static readonly string[] Numbers = MakeNumbers(100);

    private readonly MonetizationSetup _setup;
    private readonly AdScreen _screen;
    private readonly UiFont _font;
    private readonly MediationOverlay _mediation;
    private readonly List<string> _titleLines = new();
    private readonly List<string> _messageLines = new();
    /// <summary>
    /// The dialog and card width that the two line lists were wrapped for. DrawConsent wraps again
    /// when either differs, so these must change together with the lists.
    /// </summary>
    private ConsentDialogOnScreen? _wrappedFor;
    private float _wrappedWidth;
    /// <summary>
    /// Decided on the frame of the press, kept while the button is down, and cleared on the first
    /// frame with neither a press nor a held button.
    /// </summary>
    private bool _pointerTaken;
    /// <summary>
    /// Latches to true at the first focus and stays so.
    /// </summary>
    private bool _hadFocus;
    /// <summary>
    /// The state last reported to the screen, so that only changes are sent.
    /// </summary>
    private bool _background;
    /// <summary>
    /// Toasts are told apart by their count, not their text, so the same message raised twice
    /// restarts the timer.
    /// </summary>
    private long _toastsSeen;
    private string? _toast;
    private float _toastLeft;

    /// <param name="setup">The package's wiring.</param>
    /// <param name="contentDirectory">Where the interface font is.</param>
    /// <param name="mediationOpen">Open the mediation overlay at once (<c>--ads-debug</c>).</param>
    public WindowAdLayer(MonetizationSetup setup, string contentDirectory, bool mediationOpen)
    {
        _setup = setup;
        _screen = setup.Simulation.Screen;
        // The mediation overlay draws with this font too, so it must live as long as both.
        _font = new UiFont(contentDirectory);
        _mediation = new MediationOverlay(setup, _font) { IsOpen = mediationOpen };
        // Starting from the current count keeps toasts raised before this layer existed from
        // showing up now.
        _toastsSeen = Toast.Count;
        // The lambda reads the field at each call, so whoever holds it sees the current value, not
        // the one at construction.
        PointerTakenReader = () => _pointerTaken;
    }

    /// <summary>For the input switch: the player's press belongs to this layer.</summary>
    public Func<bool> PointerTakenReader { get; }

    public bool HoldsGame => _setup.Layer.HoldsGame;

    public void Update(float realSeconds)
    {
        if (RL.IsKeyPressed(KeyboardKey.F8)) _setup.Simulation.Reachability.Toggle();
        if (RL.IsKeyPressed(KeyboardKey.F9)) _mediation.IsOpen = !_mediation.IsOpen;
        // F9 is handled just before, so F9 and T in one frame open the overlay and then its test
        // panel.
        if (_mediation.IsOpen && RL.IsKeyPressed(KeyboardKey.T)) _mediation.OpenTestPanel();
        TrackFocus();
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            var p = RL.GetMousePosition();
            // The mediation overlay is drawn on top, so it is asked first, and a click it takes
            // never reaches the screen. A press that neither takes leaves the flag false until the
            // next press, so a drag begun in the game stays with the game even when it moves over
            // an ad.
            _pointerTaken = _mediation.Click(p) || _screen.Click(p.X, p.Y);
        }
        else if (!RL.IsMouseButtonDown(MouseButton.Left)) _pointerTaken = false;

        // Runs between the click and the toast check, so a toast raised by either the click or
        // this step is noticed in the same frame.
        _setup.Layer.Update(realSeconds);

        // Only the latest text is kept: of two toasts raised in one frame, the second is shown.
        // The new toast starts with its full time, as the countdown is in the other branch.
        if (Toast.Count != _toastsSeen)
        {
            _toastsSeen = Toast.Count;
            _toast = Toast.Latest;
            _toastLeft = ToastSeconds;
        }
        else if (_toastLeft > 0f) _toastLeft -= realSeconds;
    }

    /// <summary>
    /// Paints back to front: ad views, full-screen ad, consent dialog, toast, mediation overlay.
    /// Moving a step changes what covers what, and the overlay must stay last to match its first
    /// claim on clicks in Update.
    /// </summary>
    public void Draw(int width, int height)
    {
        var views = _screen.Views;
        for (var i = 0; i < views.Count; i++)
        {
            if (views[i].Kind == AdViewKind.Mrec) DrawMrec(views[i]);
            else DrawBanner(views[i]);
        }
        if (_screen.FullScreen is { } ad) DrawFullScreen(ad, width, height);
        if (_screen.ConsentDialog is { } dialog) DrawConsent(dialog, width, height);
        if (_toast is not null && _toastLeft > 0f) DrawToast(_toast, width, height);
        _mediation.Draw(width, height);
    }

    public void Dispose() => _font.Dispose();

    // A window that has never had focus (a bare X server gives it to nobody) is not in the background.
    private void TrackFocus()
    {
        var focused = RL.IsWindowFocused();
        // Latched before the test below. With no focus ever gained, away stays false unless the
        // window is minimized; once focus was gained, losing it makes away true.
        _hadFocus |= focused;
        var away = RL.IsWindowMinimized() || (_hadFocus && !focused);
        // Passes on only the change, so the screen gets one call when the app leaves and one when
        // it returns, not one per frame.
        if (away == _background) return;
        _background = away;
        if (away) _screen.AppBackgrounded();
        else _screen.AppResumed();
    }

    /// <summary>Each network in its own colour, so the player sees at a glance which one served.</summary>
    internal static Color NetworkColour(string network) => network == AdSimulation.AdMobName
        ? new Color(26, 115, 232, 255)
        : new Color(0, 150, 136, 255);

    // ---- banners and MRECs ----

    private void DrawBanner(AdViewOnScreen view)
    {
        // Everything scales with the banner's height, within limits that keep text readable. At
        // height 50 the border is 2, the badge text 13, the name 15 and the unit 10.5; the two
        // lines then start (50 - 15 - 12.6) / 2 = 11.2 below the top.
        var r = view.Rect;
        var colour = NetworkColour(view.Network);
        Fill(r, Paper);
        RL.DrawRectangleLinesEx(ToRect(r), Math.Max(1f, r.Height / 25f), colour);
        var badgeSize = Math.Clamp(r.Height * 0.26f, 9f, 22f);
        var badge = Badge(r.X + r.Height * 0.2f, r.Y + (r.Height - badgeSize * 1.5f) / 2f, badgeSize, colour);
        var x = badge.X + badge.Width + r.Height * 0.2f;
        var nameSize = Math.Clamp(r.Height * 0.3f, 9f, 26f);
        var unitSize = nameSize * 0.7f;
        var top = r.Y + (r.Height - nameSize - unitSize * 1.2f) / 2f;
        Text(view.Network, x, top, nameSize, colour);
        Text(view.Unit, x, top + nameSize * 1.1f, unitSize, Muted);
        if (view.Source.Length > 0)
        {
            // Measured first because the text is aligned to the right edge, less the same margin
            // as on the left.
            var w = _font.Measure(view.Source, unitSize);
            Text(view.Source, r.X + r.Width - w - r.Height * 0.2f, top, unitSize, Muted);
        }
        if (view.Expanded) DrawCollapseButton(view.CollapseButton, colour);
    }

    private void DrawMrec(AdViewOnScreen view)
    {
        // Positions are fractions of the height. At 300 × 250 the bar is 50 high, the badge text
        // 20 and the headline 32.5. The unit's size is min(32.5 × 0.38, 300 / 30) = 10, so there
        // the width decides, which helps a long unit name fit.
        var r = view.Rect;
        var colour = NetworkColour(view.Network);
        Fill(r, Paper);
        var bar = new PixelRect(r.X, r.Y, r.Width, r.Height * 0.2f);
        Fill(bar, colour);
        var badgeSize = Math.Clamp(bar.Height * 0.4f, 9f, 24f);
        var badge = Badge(r.X + bar.Height * 0.25f, bar.Y + (bar.Height - badgeSize * 1.5f) / 2f, badgeSize, BadgeYellow, Ink);
        Text(view.Network, badge.X + badge.Width + bar.Height * 0.25f, bar.Y + (bar.Height - badgeSize * 1.1f) / 2f, badgeSize * 1.1f, Paper);
        var cx = r.X + r.Width / 2f;
        var big = r.Height * 0.13f;
        Centred("Test Ad", cx, r.Y + r.Height * 0.3f, big, colour);
        Centred("Medium rectangle 300 × 250", cx, r.Y + r.Height * 0.3f + big * 1.3f, big * 0.45f, Muted);
        if (view.Source.Length > 0) Centred(view.Source, cx, r.Y + r.Height * 0.66f, big * 0.5f, Ink);
        Centred(view.Unit, cx, r.Y + r.Height * 0.84f, Math.Min(big * 0.38f, r.Width / 30f), Muted);
        // The border comes after the bar and the texts, so the bar's fill does not cover it.
        RL.DrawRectangleLinesEx(ToRect(r), Math.Max(1f, r.Height / 120f), colour);
        if (view.Expanded) DrawCollapseButton(view.CollapseButton, colour);
    }

    private void DrawCollapseButton(PixelRect b, Color colour)
    {
        Fill(b, colour);
        var cx = b.X + b.Width / 2f;
        var cy = b.Y + b.Height / 2f;
        var s = Math.Min(b.Width, b.Height) * 0.3f;
        // The corners run top left, bottom, top right: counter-clockwise on screen, as raylib
        // requires. In the other order the triangle would be culled and not appear.
        RL.DrawTriangle(new Vector2(cx - s, cy - s * 0.5f), new Vector2(cx, cy + s * 0.6f), new Vector2(cx + s, cy - s * 0.5f), Paper);
    }

    // ---- full-screen ads ----

    private void DrawFullScreen(FullScreenAdOnScreen ad, int width, int height)
    {
        var colour = NetworkColour(ad.Network);
        RL.DrawRectangleGradientV(0, 0, width, height, colour, Darker(colour, 0.45f));
        // Text and margins outside the card scale with a twentieth of the shorter side: 36 in a
        // 720 × 1280 window.
        var unit = Math.Min(width, height) / 20f;
        var badge = Badge(unit * 0.6f, unit * 0.7f, unit * 0.55f, BadgeYellow, Ink);
        Text(KindName(ad), badge.X + badge.Width + unit * 0.4f, badge.Y + unit * 0.12f, unit * 0.6f, Paper);

        // The card in the middle: who serves it, from which unit.
        var cardW = width * 0.82f;
        // The width limits the height only in very tall windows. At 400 × 1000 the card is 328
        // wide and min(420, 344.4) = 344.4 high; at 720 × 1280 the 42 % of the height wins with
        // 537.6.
        var cardH = Math.Min(height * 0.42f, cardW * 1.05f);
        var card = new PixelRect((width - cardW) / 2f, (height - cardH) / 2f, cardW, cardH);
        RL.DrawRectangleRounded(ToRect(card), 0.08f, 8, Paper);
        var cx = width / 2f;
        var y = card.Y + cardH * 0.12f;
        Centred(ad.Network, cx, y, cardH * 0.13f, colour);
        y += cardH * 0.2f;
        Centred(KindName(ad), cx, y, cardH * 0.065f, Ink);
        y += cardH * 0.14f;
        Centred("served by", cx, y, cardH * 0.045f, Muted);
        Centred(ad.Source, cx, y + cardH * 0.06f, cardH * 0.06f, Ink);
        y += cardH * 0.2f;
        Centred("ad unit", cx, y, cardH * 0.045f, Muted);
        Centred(ad.Unit, cx, y + cardH * 0.06f, Math.Min(cardH * 0.05f, cardW / 26f), Ink);

        // Rounded up, so 0.1 s left still reads 1, and the reward line changes to "earned" only
        // when no time is left.
        var left = (int)Math.Ceiling(ad.SecondsLeft);
        var line = height * 0.77f;
        if (ad.IsRewarded)
        {
            if (left > 0)
            {
                // "Reward in N s" drawn in pieces, so no string is built per frame.
                var size = unit * 0.75f;
                // The pieces are measured first so that their sum can be centred; each then starts
                // where the one before it ends.
                var a = _font.Measure("Reward in ", size);
                var b = _font.Measure(Number(left), size);
                var c = _font.Measure(" s", size);
                var x = cx - (a + b + c) / 2f;
                Text("Reward in ", x, line, size, Paper);
                Text(Number(left), x + a, line, size, BadgeYellow);
                Text(" s", x + a + b, line, size, Paper);
                Centred("Close now and there is no reward", cx, line + size * 1.4f, unit * 0.45f, new Color(255, 255, 255, 200));
            }
            else Centred("Reward earned ✓", cx, line, unit * 0.75f, BadgeYellow);
        }
        // Progress of the countdown along the bottom.
        var progress = ad.CountdownSeconds > 0 ? (float)Math.Clamp(ad.ElapsedSeconds / ad.CountdownSeconds, 0, 1) : 1f;
        var barH = Math.Max(4f, unit * 0.2f);
        RL.DrawRectangle(0, (int)(height - barH), width, (int)barH, new Color(0, 0, 0, 90));
        // The progress is clamped to 0..1, so the bar stops at the window's edge when the ad stays
        // up past its countdown. A countdown of zero gives a full bar and avoids the division.
        RL.DrawRectangle(0, (int)(height - barH), (int)(width * progress), (int)barH, BadgeYellow);

        var close = ad.CloseButton;
        var ccx = close.X + close.Width / 2f;
        var ccy = close.Y + close.Height / 2f;
        var radius = Math.Min(close.Width, close.Height) / 2f;
        if (ad.CanClose)
        {
            RL.DrawCircleV(new Vector2(ccx, ccy), radius, new Color(0, 0, 0, 150));
            Centred("×", ccx, ccy - radius * 0.75f, radius * 1.4f, Paper);
        }
        else
        {
            // Until it may be closed the corner counts down, as real interstitials do.
            RL.DrawCircleLinesV(new Vector2(ccx, ccy), radius, Paper);
            // The ad itself decides CanClose, apart from the rounded seconds, so the lower bound
            // of 1 keeps the corner from showing 0 while closing is still refused.
            Centred(Number(Math.Max(1, left)), ccx, ccy - radius * 0.55f, radius * 1.05f, Paper);
        }
    }

    /// <summary>
    /// Each kind without an arm of its own is labelled as an interstitial.
    /// </summary>
    private static string KindName(FullScreenAdOnScreen ad) => ad.Kind switch
    {
        SimAdKind.Rewarded => "Rewarded video",
        SimAdKind.AppOpen => "App open ad",
        _ => "Interstitial",
    };

    // ---- the consent dialog ----

    private void DrawConsent(ConsentDialogOnScreen dialog, int width, int height)
    {
        RL.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 150));
        var r = dialog.Rect;
        RL.DrawRectangleRounded(ToRect(r), 0.06f, 8, Paper);
        var pad = r.Width * 0.08f;
        var titleSize = Math.Clamp(r.Width / 19f, 12f, 30f);
        var bodySize = titleSize * 0.66f;
        // Wrapping splits strings and measures each word, so it is done once per dialog object and
        // width. The text sizes derive from that width and need no check of their own. A changed
        // text must come as a new dialog object, since the same object keeps its old lines.
        if (!ReferenceEquals(_wrappedFor, dialog) || _wrappedWidth != r.Width)
        {
            _wrappedFor = dialog;
            _wrappedWidth = r.Width;
            Wrap(dialog.Title, r.Width - 2 * pad, titleSize, _titleLines);
            Wrap(dialog.Message, r.Width - 2 * pad, bodySize, _messageLines);
        }
        var y = r.Y + pad;
        Text("Dough Dash", r.X + pad, y, bodySize, Muted);
        y += bodySize * 1.8f;
        // The loop moves y along with i, so what follows starts below the last line however many
        // there are.
        for (var i = 0; i < _titleLines.Count; i++, y += titleSize * 1.2f) Text(_titleLines[i], r.X + pad, y, titleSize, Ink);
        y += titleSize * 0.5f;
        for (var i = 0; i < _messageLines.Count; i++, y += bodySize * 1.3f) Text(_messageLines[i], r.X + pad, y, bodySize, Muted);

        var primary = NetworkColour(AdSimulation.AdMobName);
        for (var i = 0; i < dialog.Choices.Count; i++)
        {
            var b = dialog.ChoiceButton(i);
            // Only the consent choice is drawn filled; the others get an outline and coloured
            // text.
            var filled = dialog.Choices[i] == ConsentChoice.Consent;
            if (filled) RL.DrawRectangleRounded(ToRect(b), 0.4f, 8, primary);
            else RL.DrawRectangleRoundedLinesEx(ToRect(b), 0.4f, 8, 2f, primary);
            var text = ConsentDialogOnScreen.ChoiceText(dialog.Choices[i]);
            var size = Math.Min(b.Height * 0.42f, titleSize);
            Centred(text, b.X + b.Width / 2f, b.Y + (b.Height - size) / 2f, size, filled ? Paper : primary);
        }
    }

    /// <summary>
    /// Fills each line with as many words as fit and replaces the list's content. If "We value
    /// your" is too wide, "We value" is stored and "your" opens the next line. A single word wider
    /// than the limit gets a line of its own, unbroken; an empty text gives no lines.
    /// </summary>
    private void Wrap(string text, float width, float size, List<string> into)
    {
        into.Clear();
        var words = text.Split(' ');
        var line = "";
        foreach (var word in words)
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && _font.Measure(next, size) > width)
            {
                into.Add(line);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) into.Add(line);
    }

    // ---- toasts ----

    private void DrawToast(string text, int width, int height)
    {
        var size = Math.Clamp(height / 42f, 12f, 30f);
        var w = Math.Min(_font.Measure(text, size), width * 0.9f);
        // The box is the text plus one text size on each side. At 400 × 840 the size is 20, so a
        // text 200 wide gets a box 240 wide at x = 80, with the text starting at 100.
        var box = new PixelRect((width - w) / 2f - size, height * 0.8f - size * 0.6f, w + 2 * size, size * 2.2f);
        RL.DrawRectangleRounded(ToRect(box), 1f, 12, new Color(50, 50, 50, 230));
        Text(text, box.X + size, box.Y + size * 0.6f, size, Paper);
    }

    // ---- drawing helpers ----

    /// <summary>The "Test Ad" mark; returns its box.</summary>
    private PixelRect Badge(float x, float y, float size, Color back, Color? fore = null)
    {
        // Half a text size of padding on each side, and a box 1.5 sizes high with the text a
        // quarter size down. Callers place their next text from the returned box, since its width
        // depends on the font.
        var w = _font.Measure("Test Ad", size) + size;
        var box = new PixelRect(x, y, w, size * 1.5f);
        RL.DrawRectangleRounded(ToRect(box), 0.3f, 6, back);
        Text("Test Ad", x + size / 2f, y + size * 0.25f, size, fore ?? Paper);
        return box;
    }

    private void Text(string text, float x, float y, float size, Color colour) => _font.Draw(text, new Vector2(x, y), size, 0f, colour);

    /// <summary>
    /// Centres sideways only; y is still the top of the text.
    /// </summary>
    private void Centred(string text, float cx, float y, float size, Color colour) =>
        Text(text, cx - _font.Measure(text, size) / 2f, y, size, colour);

    private static void Fill(PixelRect r, Color colour) => RL.DrawRectangleRec(ToRect(r), colour);

    private static Rectangle ToRect(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Keeps 1 - by of each channel and cuts off the fraction: (26, 115, 232) darkened by 0.45
    /// gives (14, 63, 127). Alpha is unchanged, and by must lie in 0..1 for the casts to hold.
    /// </summary>
    private static Color Darker(Color c, float by) => new((byte)(c.R * (1 - by)), (byte)(c.G * (1 - by)), (byte)(c.B * (1 - by)), c.A);

    /// <summary>
    /// A negative number also gives "99+", so callers keep it at zero or above.
    /// </summary>
    internal static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : "99+";

    private static string[] MakeNumbers(int count)
    {
        var numbers = new string[count];
        for (var i = 0; i < count; i++) numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers;
    }
}
