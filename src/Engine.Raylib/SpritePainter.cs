/*
 * Turns a picture name into raylib draw calls made at once, in pixels from the current origin with
 * y growing downwards. Draw stores the element's colour, reduces the box to a centre and a half
 * side, and hands them to the one method that knows the picture. Those methods place their parts
 * as fractions of that half side through At, and pass their colours through T, or through Label
 * for text, so size and tint apply evenly. Parts are painted back to front with no depth of their
 * own, so the order of calls within a picture decides what covers what.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// Draws the interface's named pictures from simple shapes, fitted into a w×h box whose top left is the
/// current origin (the caller has already moved and turned the drawing frame). Each picture has its own
/// colours, multiplied by the element's colour, so a white element shows them as they are.
/// </summary>
internal sealed class SpritePainter
{
    /// <summary>
    /// These are the colours before tinting: each use must go through T exactly once, or the part
    /// ignores the element's colour and fading.
    /// </summary>
    private static readonly Color Gold = new(255, 196, 38, 255), GoldDark = new(196, 128, 18, 255), GoldLight = new(255, 226, 110, 255);
    private static readonly Color Red = new(226, 58, 52, 255), RedDark = new(150, 30, 30, 255);
    private static readonly Color Green = new(64, 184, 86, 255), GreenDark = new(36, 120, 56, 255), GreenLight = new(140, 220, 140, 255);
    private static readonly Color Steel = new(190, 196, 206, 255), SteelDark = new(110, 116, 128, 255);
    private static readonly Color Skin = new(250, 206, 170, 255), SkinDark = new(214, 160, 124, 255);
    private static readonly Color Dough = new(222, 164, 94, 255), Icing = new(240, 110, 170, 255);
    private static readonly Color White = new(255, 255, 255, 255), Ink = new(60, 40, 30, 255);
    private static readonly Color Orange = new(255, 150, 30, 255), Sky = new(70, 160, 240, 255);

    private readonly UiFont _font;
    /// <summary>
    /// Set at the start of Draw and read by T during that same call, so a picture method must be
    /// reached through Draw, and two draws on one instance must not overlap in time.
    /// </summary>
    private Color _tint;

    public SpritePainter(UiFont font) => _font = font;

    /// <summary>Draws <paramref name="name"/>; false for a name it does not know (the caller draws a plain box).</summary>
    public bool Draw(string name, float w, float h, Color tint)
    {
        // This must come before the switch, since each picture reads the tint through T.
        _tint = tint;
        // Pictures keep their proportions: a square of the smaller side, centred.
        var s = MathF.Min(w, h);
        var c = new Vector2(w * 0.5f, h * 0.5f);
        var r = s * 0.5f;
        switch (name)
        {
            case "coin": Coin(c, r); break;
            case "cross": Cross(c, r); break;
            case "lock": Lock(c, r); break;
            // The ad and cash pictures take the whole box instead of the half side, because they
            // are wider than high and fit their own proportions.
            case "ad": Ad(c, w, h); break;
            case "arrow": Arrow(c, r); break;
            case "pointer": Pointer(c, r); break;
            case "check": Check(c, r); break;
            case "gear": Gear(c, r); break;
            case "retry": Retry(c, r); break;
            case "star": Star(c, r, Gold); break;
            case "speaker": Speaker(c, r); break;
            case "note": Note(c, r); break;
            case "phone": Phone(c, r); break;
            case "magnet": Magnet(c, r); break;
            case "hand": Hand(c, r); break;
            case "donut": Donut(c, r); break;
            case "bolt": Bolt(c, r); break;
            case "speed": Speed(c, r); break;
            case "cash": Cash(c, w, h); break;
            case "loading": Loading(c, r); break;
            // Nothing has been drawn at this point, so the caller's fallback has the box to
            // itself.
            default: return false;
        }
        return true;
    }

    /// <summary>
    /// Multiplies channel by channel, 255 standing for one: a red of 196 under a tint of 128 gives
    /// 196 * 128 / 255 = 98, rounded down. The product is worked out as an int and is at most 255
    /// after the division, so the cast to byte cannot overflow. Alpha is scaled too, so a fading
    /// element fades its picture.
    /// </summary>
    private Color T(Color c) => new(
        (byte)(c.R * _tint.R / 255), (byte)(c.G * _tint.G / 255), (byte)(c.B * _tint.B / 255), (byte)(c.A * _tint.A / 255));

    /// <summary>
    /// Maps picture units to pixels: (0, 0) is the centre, -1 and 1 are the edges of the square,
    /// and negative y is up. With r = 50, (0.5, -0.2) lies 25 right of and 10 above c.
    /// </summary>
    private static Vector2 At(Vector2 c, float r, float x, float y) => c + new Vector2(x * r, y * r);

    /// <summary>
    /// Centres one line of text on a point by taking half the measured width and half the font size
    /// from it. It tints the colour itself, so callers pass it untinted.
    /// </summary>
    private void Label(string text, Vector2 center, float size, Color color)
    {
        var width = _font.Measure(text, size);
        _font.Draw(text, center - new Vector2(width * 0.5f, size * 0.5f), size, 0f, T(color));
    }

    private void Coin(Vector2 c, float r)
    {
        RL.DrawCircleV(c, r, T(GoldDark));
        RL.DrawCircleV(c, r * 0.86f, T(Gold));
        RL.DrawRing(c, r * 0.62f, r * 0.7f, 0f, 360f, 36, T(GoldLight));
        // The sign is set 4% of the radius below the centre, and drawn last to lie over the gold.
        Label("$", c + new Vector2(0f, r * 0.04f), r * 1.1f, GoldDark);
    }

    private void Cross(Vector2 c, float r)
    {
        // DrawRectanglePro puts the origin point of the bar at the rectangle's X and Y and turns
        // about it, so the bar's own middle as origin keeps both strokes crossing at c.
        var bar = new Rectangle(c.X, c.Y, r * 1.9f, r * 0.42f);
        var origin = new Vector2(bar.Width * 0.5f, bar.Height * 0.5f);
        RL.DrawRectanglePro(bar, origin, 45f, T(Red));
        RL.DrawRectanglePro(bar, origin, -45f, T(Red));
    }

    private void Lock(Vector2 c, float r)
    {
        // Ring angles are in degrees from the right and grow clockwise on screen, so 180 to 360 is
        // the upper half, the bow of the shackle.
        RL.DrawRing(At(c, r, 0f, -0.2f), r * 0.34f, r * 0.5f, 180f, 360f, 24, T(SteelDark));
        // The legs are as wide as the bow, 0.5 - 0.34 = 0.16, and run from -0.2 to 0, a little
        // past the body's top at -0.05, so the body drawn next covers their ends.
        RL.DrawRectangleV(At(c, r, -0.5f, -0.2f), new Vector2(r * 0.16f, r * 0.2f), T(SteelDark));
        RL.DrawRectangleV(At(c, r, 0.34f, -0.2f), new Vector2(r * 0.16f, r * 0.2f), T(SteelDark));
        RL.DrawRectangleRounded(new Rectangle(c.X - r * 0.72f, c.Y - r * 0.05f, r * 1.44f, r * 1.0f), 0.25f, 8, T(Gold));
        RL.DrawCircleV(At(c, r, 0f, 0.35f), r * 0.15f, T(Ink));
        RL.DrawRectangleV(At(c, r, -0.06f, 0.38f), new Vector2(r * 0.12f, r * 0.3f), T(Ink));
    }

    private void Ad(Vector2 c, float w, float h)
    {
        // A badge filling the box (wide boxes give a wide badge).
        var bw = MathF.Min(w, h * 1.6f);
        // The height follows from the width at 1.6 to 1: a 200×100 box gives a 160×100 badge, a
        // 100×100 box one of 100×62.5.
        var bh = bw / 1.6f;
        var box = new Rectangle(c.X - bw * 0.5f, c.Y - bh * 0.5f, bw, bh);
        RL.DrawRectangleRounded(box, 0.4f, 10, T(Orange));
        // The outline never gets thinner than 2 pixels, which takes over once the badge is less
        // than about 29 high.
        RL.DrawRectangleRoundedLinesEx(box, 0.4f, 10, MathF.Max(2f, bh * 0.07f), T(White));
        Label("AD", c, bh * 0.62f, White);
    }

    private void Arrow(Vector2 c, float r)
    {
        // Corners go tip, left, right, which is the counter-clockwise order DrawTriangle expects
        // on screen; swapping two can make the head vanish under backface culling.
        RL.DrawTriangle(At(c, r, 0f, -1f), At(c, r, -0.75f, -0.15f), At(c, r, 0.75f, -0.15f), T(Gold));
        // The shaft starts at -0.2, just above the head's base at -0.15, so no seam shows between
        // them.
        RL.DrawRectangleV(At(c, r, -0.28f, -0.2f), new Vector2(r * 0.56f, r * 1.2f), T(Gold));
    }

    private void Pointer(Vector2 c, float r)
    {
        // A hand with the index finger up.
        RL.DrawRectangleRounded(new Rectangle(c.X - r * 0.22f, c.Y - r * 0.98f, r * 0.34f, r * 1.1f), 1f, 8, T(Skin));
        // The palm begins at -0.1 while the finger reaches down to 0.12, so the finger's rounded
        // lower end is lost in it.
        RL.DrawRectangleRounded(new Rectangle(c.X - r * 0.55f, c.Y - r * 0.1f, r * 1.1f, r * 1.0f), 0.45f, 8, T(Skin));
        RL.DrawRectangleRounded(new Rectangle(c.X - r * 0.85f, c.Y + r * 0.0f, r * 0.5f, r * 0.3f), 1f, 8, T(SkinDark));
        // Three level creases across the palm, at 0.25, 0.47 and 0.69; they must follow the palm
        // or it would cover them.
        for (var i = 0; i < 3; i++)
            RL.DrawLineEx(At(c, r, -0.5f + i * 0.0f, 0.25f + i * 0.22f), At(c, r, 0.5f, 0.25f + i * 0.22f), MathF.Max(1f, r * 0.04f), T(SkinDark));
    }

    private void Check(Vector2 c, float r)
    {
        var thick = r * 0.34f;
        var a = At(c, r, -0.75f, 0.05f);
        var b = At(c, r, -0.22f, 0.6f);
        var d = At(c, r, 0.8f, -0.6f);
        RL.DrawLineEx(a, b, thick, T(Green));
        RL.DrawLineEx(b, d, thick, T(Green));
        // Thick lines end square, so a disc of the same thickness fills the notch where the two
        // strokes meet.
        RL.DrawCircleV(b, thick * 0.5f, T(Green));
    }

    private void Gear(Vector2 c, float r)
    {
        const int teeth = 8;
        var tooth = new Rectangle(c.X, c.Y, r * 0.34f, r * 2f);
        // Each bar spans the full width through the centre and so makes two opposite teeth: four
        // bars at 0, 45, 90 and 135 degrees give eight. The discs drawn afterwards hide the
        // middles.
        for (var i = 0; i < teeth / 2; i++)
            RL.DrawRectanglePro(tooth, new Vector2(tooth.Width * 0.5f, tooth.Height * 0.5f), i * 180f / (teeth / 2), T(SteelDark));
        RL.DrawCircleV(c, r * 0.75f, T(SteelDark));
        RL.DrawCircleV(c, r * 0.62f, T(Steel));
        RL.DrawCircleV(c, r * 0.28f, T(SteelDark));
    }

    private void Retry(Vector2 c, float r)
    {
        // White over a dark drop shadow: it sits on coloured buttons (pink, blue) and must stand out on any.
        RetryArrow(c + new Vector2(0f, r * 0.08f), r, Shadow);
        RetryArrow(c, r, White);
    }

    /// <summary>
    /// Partly see-through already, and T multiplies its alpha by the tint's, so the shadow fades
    /// along with the arrow.
    /// </summary>
    private static readonly Color Shadow = new(60, 20, 50, 150);

    private void RetryArrow(Vector2 c, float r, Color color)
    {
        // Three quarters of a ring, clockwise from the top left, with an arrow head at its end.
        RL.DrawRing(c, r * 0.52f, r * 0.78f, -60f, 225f, 32, T(color));
        // The head sits at the arc's -60 degree end, upper right. SinCos wants radians, hence the
        // conversion, and 0.65 is midway between the ring's radii of 0.52 and 0.78.
        var (sin, cos) = MathF.SinCos(-60f * MathF.PI / 180f);
        var tip = c + new Vector2(cos, sin) * (r * 0.65f);
        var along = new Vector2(-sin, cos);
        var outward = new Vector2(cos, sin);
        // The base lies across the ring along the outward direction. The vector along points
        // towards growing angles, so subtracting it aims the head away from the arc, into the 75
        // degree gap left at the top.
        RL.DrawTriangle(tip + outward * r * 0.36f, tip - outward * r * 0.36f, tip - along * r * 0.42f, T(color));
    }

    private void Loading(Vector2 c, float r)
    {
        // A spinner: a faint full ring and a bright arc over a third of it; the element's turn makes it spin.
        RL.DrawRing(c, r * 0.55f, r * 0.8f, 0f, 360f, 36, T(new Color(255, 255, 255, 90)));
        // The arc runs clockwise from the top (-90) to 30, which is 120 degrees. The angles are
        // fixed, so the picture by itself stands still.
        RL.DrawRing(c, r * 0.55f, r * 0.8f, -90f, 30f, 16, T(White));
    }

    private void Star(Vector2 c, float r, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Even points are the star's tips and odd ones the notches between them, 36 degrees
            // apart, starting from the top.
            var radius = i % 2 == 0 ? r : r * 0.42f;
            var (sin, cos) = MathF.SinCos(-MathF.PI / 2f + i * MathF.PI / 5f);
            points[i] = c + new Vector2(cos, sin) * radius;
        }
        // A fan about the centre; the remainder joins the last point back to the first.
        for (var i = 0; i < 10; i++) RL.DrawTriangle(c, points[i], points[(i + 1) % 10], T(color));
    }

    private void Speaker(Vector2 c, float r)
    {
        // A box and a cone facing right, then two arcs of sound.
        RL.DrawRectangleRounded(new Rectangle(c.X - r * 0.9f, c.Y - r * 0.28f, r * 0.4f, r * 0.56f), 0.3f, 6, T(Sky));
        // The cone's four corners are split into two triangles that share the diagonal from its
        // upper left to its lower right.
        RL.DrawTriangle(At(c, r, -0.55f, -0.28f), At(c, r, -0.55f, 0.28f), At(c, r, 0.05f, 0.7f), T(Sky));
        RL.DrawTriangle(At(c, r, -0.55f, -0.28f), At(c, r, 0.05f, 0.7f), At(c, r, 0.05f, -0.7f), T(Sky));
        RL.DrawRing(At(c, r, 0.05f, 0f), r * 0.3f, r * 0.42f, -50f, 50f, 16, T(Sky));
        RL.DrawRing(At(c, r, 0.05f, 0f), r * 0.6f, r * 0.72f, -50f, 50f, 20, T(Sky));
    }

    private void Note(Vector2 c, float r)
    {
        // Two quavers joined by a beam.
        var color = T(new Color(180, 90, 230, 255));
        // DrawEllipse takes a whole-pixel centre, so the note heads snap to pixels while the stems
        // do not. The colour is tinted already and must not go through T again.
        RL.DrawEllipse((int)(c.X - r * 0.5f), (int)(c.Y + r * 0.55f), r * 0.3f, r * 0.22f, color);
        RL.DrawEllipse((int)(c.X + r * 0.45f), (int)(c.Y + r * 0.4f), r * 0.3f, r * 0.22f, color);
        RL.DrawRectangleV(At(c, r, -0.3f, -0.6f), new Vector2(r * 0.14f, r * 1.15f), color);
        RL.DrawRectangleV(At(c, r, 0.65f, -0.75f), new Vector2(r * 0.14f, r * 1.15f), color);
        // The slanted beam is two triangles, running from the left stem's outer edge at -0.3 to
        // the right stem's outer edge at 0.65 + 0.14 = 0.79.
        RL.DrawTriangle(At(c, r, -0.3f, -0.6f), At(c, r, 0.79f, -0.52f), At(c, r, 0.79f, -0.82f), color);
        RL.DrawTriangle(At(c, r, -0.3f, -0.6f), At(c, r, -0.3f, -0.3f), At(c, r, 0.79f, -0.52f), color);
    }

    private void Phone(Vector2 c, float r)
    {
        // A handset with its screen, and shake marks on both sides.
        RL.DrawRectangleRounded(new Rectangle(c.X - r * 0.36f, c.Y - r * 0.75f, r * 0.72f, r * 1.5f), 0.3f, 8, T(Ink));
        RL.DrawRectangleRec(new Rectangle(c.X - r * 0.27f, c.Y - r * 0.58f, r * 0.54f, r * 1.06f), T(Sky));
        RL.DrawCircleV(At(c, r, 0f, 0.62f), r * 0.06f, T(White));
        var thick = MathF.Max(1.5f, r * 0.09f);
        // Runs twice, for -1 and 1: multiplying x by the side mirrors the marks about the handset.
        for (var side = -1; side <= 1; side += 2)
        {
            RL.DrawLineEx(At(c, r, side * 0.55f, -0.4f), At(c, r, side * 0.7f, -0.2f), thick, T(Orange));
            RL.DrawLineEx(At(c, r, side * 0.7f, -0.2f), At(c, r, side * 0.55f, 0f), thick, T(Orange));
            RL.DrawLineEx(At(c, r, side * 0.55f, 0f), At(c, r, side * 0.7f, 0.2f), thick, T(Orange));
            RL.DrawLineEx(At(c, r, side * 0.82f, -0.25f), At(c, r, side * 0.95f, 0.05f), thick, T(Orange));
        }
    }

    private void Magnet(Vector2 c, float r)
    {
        // A U open at the top: red bow, two legs, steel tips.
        RL.DrawRing(At(c, r, 0f, 0.15f), r * 0.32f, r * 0.78f, 0f, 180f, 28, T(Red));
        RL.DrawRectangleV(At(c, r, -0.78f, -0.45f), new Vector2(r * 0.46f, r * 0.6f), T(Red));
        RL.DrawRectangleV(At(c, r, 0.32f, -0.45f), new Vector2(r * 0.46f, r * 0.6f), T(Red));
        RL.DrawRectangleV(At(c, r, -0.78f, -0.8f), new Vector2(r * 0.46f, r * 0.36f), T(Steel));
        RL.DrawRectangleV(At(c, r, 0.32f, -0.8f), new Vector2(r * 0.46f, r * 0.36f), T(Steel));
    }

    private void Hand(Vector2 c, float r)
    {
        for (var i = 0; i < 4; i++)
        {
            var x = -0.52f + i * 0.28f;
            // The two middle fingers reach higher than the outer ones. All four end below the
            // palm's top edge at -0.15, so the palm drawn next hides their lower ends.
            var top = i is 1 or 2 ? -0.95f : -0.8f;
            RL.DrawRectangleRounded(new Rectangle(c.X + x * r, c.Y + top * r, r * 0.24f, r * (0.9f - top * 0.1f)), 1f, 8, T(Skin));
        }
        RL.DrawRectangleRounded(new Rectangle(c.X - r * 0.56f, c.Y - r * 0.15f, r * 1.12f, r * 1.05f), 0.5f, 8, T(Skin));
        // The thumb's origin is the middle of its bottom edge, so it pivots at its root, and -40
        // degrees leans it to the left.
        RL.DrawRectanglePro(new Rectangle(c.X - r * 0.5f, c.Y + r * 0.25f, r * 0.26f, r * 0.7f), new Vector2(r * 0.13f, r * 0.7f), -40f, T(SkinDark));
    }

    private void Donut(Vector2 c, float r)
    {
        // Rings rather than discs leave the hole undrawn, so whatever is behind shows through. The
        // icing is narrower at both edges, leaving a rim of dough.
        RL.DrawRing(c, r * 0.36f, r, 0f, 360f, 40, T(Dough));
        RL.DrawRing(c, r * 0.42f, r * 0.86f, 0f, 360f, 40, T(Icing));
        Span<Color> sprinkles = [White, Sky, GoldLight, GreenLight];
        for (var i = 0; i < 8; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / 8f + 0.3f);
            // Sprinkles alternate between two radii, both inside the icing's band of 0.42 to 0.86.
            // The 47 degree steps give each its own tilt, and the four colours repeat on opposite
            // sides.
            var p = c + new Vector2(cos, sin) * (r * (i % 2 == 0 ? 0.58f : 0.72f));
            RL.DrawRectanglePro(new Rectangle(p.X, p.Y, r * 0.16f, r * 0.06f), new Vector2(r * 0.08f, r * 0.03f), i * 47f, T(sprinkles[i % 4]));
        }
    }

    private void Bolt(Vector2 c, float r)
    {
        var color = T(Gold);
        RL.DrawTriangle(At(c, r, 0.25f, -1f), At(c, r, -0.55f, 0.12f), At(c, r, 0.05f, 0.12f), color);
        RL.DrawTriangle(At(c, r, 0.25f, -1f), At(c, r, 0.05f, 0.12f), At(c, r, 0.15f, -0.12f), color);
        // The lower half is the upper half turned by 180 degrees, each coordinate negated, so a
        // change to one half needs the same change in the other.
        RL.DrawTriangle(At(c, r, -0.25f, 1f), At(c, r, 0.55f, -0.12f), At(c, r, -0.05f, -0.12f), color);
        RL.DrawTriangle(At(c, r, -0.25f, 1f), At(c, r, -0.05f, -0.12f), At(c, r, -0.15f, 0.12f), color);
    }

    private void Speed(Vector2 c, float r)
    {
        // Two chevrons pointing right, with motion lines behind.
        var thick = r * 0.26f;
        for (var i = 0; i < 2; i++)
        {
            // The chevrons' points land at x + 0.15, that is at 0 and 0.55; the disc there rounds
            // the joint of the two strokes.
            var x = -0.15f + i * 0.55f;
            RL.DrawLineEx(At(c, r, x - 0.35f, -0.6f), At(c, r, x + 0.15f, 0f), thick, T(Sky));
            RL.DrawLineEx(At(c, r, x + 0.15f, 0f), At(c, r, x - 0.35f, 0.6f), thick, T(Sky));
            RL.DrawCircleV(At(c, r, x + 0.15f, 0f), thick * 0.5f, T(Sky));
        }
        for (var i = 0; i < 3; i++)
            RL.DrawLineEx(At(c, r, -0.95f, -0.35f + i * 0.35f), At(c, r, -0.55f, -0.35f + i * 0.35f), r * 0.1f, T(Steel));
    }

    private void Cash(Vector2 c, float w, float h)
    {
        var bw = MathF.Min(w, h * 1.8f);
        // The same fit as the ad badge at 1.8 to 1: a 90×100 box gives a note of 90×50, centred.
        var bh = bw / 1.8f;
        var note = new Rectangle(c.X - bw * 0.5f, c.Y - bh * 0.5f, bw, bh);
        RL.DrawRectangleRounded(note, 0.15f, 6, T(Green));
        var inset = bh * 0.1f;
        // The inset is taken off twice in each direction, once per side, so the inner frame stays
        // centred on the note.
        RL.DrawRectangleRoundedLinesEx(new Rectangle(note.X + inset, note.Y + inset, bw - 2 * inset, bh - 2 * inset), 0.15f, 6, MathF.Max(1.5f, bh * 0.04f), T(GreenLight));
        RL.DrawCircleV(c, bh * 0.3f, T(GreenDark));
        Label("$", c + new Vector2(0f, bh * 0.02f), bh * 0.46f, GreenLight);
    }
}
