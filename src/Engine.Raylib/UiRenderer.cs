using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// Draws the interface's draw list over the world. Each shape is drawn in its element's own frame (moved to
/// the pivot and turned), so rotation applies to rectangles, circles, fills and pictures alike.
/// </summary>
internal sealed class UiRenderer
{
    private readonly UiFont _font;
    private readonly SpritePainter _sprites;

    public UiRenderer(UiFont font)
    {
        _font = font;
        _sprites = new SpritePainter(font);
        if (font.WhiteTexel is { } white) RL.SetShapesTexture(font.Font.Texture, white);
    }

    public void Draw(UiSystem ui)
    {
        var commands = ui.BuildDrawList();
        if (commands.Length == 0) return;
        // Interface shapes come in either winding; nothing of the interface is ever seen from behind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Color.A == 0 && c.Outline is null && c.Shadow is null) continue;
            if (c.Kind == UiDrawKind.Text) DrawText(in c);
            else DrawShape(in c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawShape(in UiDrawCommand c)
    {
        var w = c.Size.X;
        var h = c.Size.Y;
        if (w <= 0f || h <= 0f) return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Position.X, c.Position.Y, 0f);
        Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
        Rlgl.Translatef(-c.Pivot.X * w, -c.Pivot.Y * h, 0f);

        var color = ToColor(c.Color);
        var amount = c.Fill == FillMethod.None ? 1f : Math.Clamp(c.FillAmount, 0f, 1f);
        var full = new Rectangle(0f, 0f, w, h);
        var outlineWidth = c.OutlineWidth > 0f ? c.OutlineWidth : MathF.Max(2f, MathF.Min(w, h) * 0.04f);
        if (amount > 0f)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Rectangle:
                    if (c.Fill == FillMethod.Radial) Pie(w, h, amount, color);
                    else RL.DrawRectangleRec(c.Fill == FillMethod.Horizontal ? full with { Width = w * amount } : full, color);
                    break;
                case UiDrawKind.RoundedRectangle:
                    if (c.Fill == FillMethod.Radial) Pie(w, h, amount, color);
                    else RoundedRect(c.Fill == FillMethod.Horizontal ? full with { Width = w * amount } : full, c.CornerRadius, color);
                    break;
                case UiDrawKind.Circle:
                    if (c.Fill == FillMethod.Horizontal)
                    {
                        var clipped = BeginClip(in c, w * amount, h);
                        Ellipse(w, h, 1f, color);
                        EndClip(clipped);
                    }
                    else Ellipse(w, h, amount, color);
                    break;
                case UiDrawKind.Sprite:
                    if (c.Fill == FillMethod.Horizontal && amount < 1f)
                    {
                        var clipped = BeginClip(in c, w * amount, h);
                        DrawSprite(in c, w, h, color);
                        EndClip(clipped);
                    }
                    else if (c.Fill == FillMethod.Radial && amount < 1f) Pie(w, h, amount, color);
                    else DrawSprite(in c, w, h, color);
                    break;
            }
        }
        if (c.Outline is { } outline)
        {
            var oc = ToColor(outline);
            switch (c.Kind)
            {
                case UiDrawKind.Circle:
                    RL.DrawRing(new Vector2(w, h) * 0.5f, MathF.Min(w, h) * 0.5f - outlineWidth, MathF.Min(w, h) * 0.5f, 0f, 360f, CircleSegments(MathF.Min(w, h) * 0.5f), oc);
                    break;
                case UiDrawKind.RoundedRectangle:
                    var inset = Inset(full, outlineWidth * 0.5f);
                    RL.DrawRectangleRoundedLinesEx(inset, Roundness(full, c.CornerRadius), CornerSegments(inset, Roundness(full, c.CornerRadius)), outlineWidth, oc);
                    break;
                default:
                    RL.DrawRectangleLinesEx(full, outlineWidth, oc);
                    break;
            }
        }
        Rlgl.PopMatrix();
    }

    private void DrawSprite(in UiDrawCommand c, float w, float h, Color color)
    {
        // An unknown name still shows where it is.
        if (c.Sprite is null || !_sprites.Draw(c.Sprite, w, h, color)) RL.DrawRectangleRec(new Rectangle(0f, 0f, w, h), color);
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f) return;
        var size = c.FontSize;
        if (c.Outline is { } outline && c.OutlineWidth > 0f)
        {
            var oc = ToColor(outline);
            var d = c.OutlineWidth;
            for (var i = 0; i < 8; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.PI / 4f);
                _font.Draw(c.Text, c.TextPosition + new Vector2(cos, sin) * d, size, c.Rotation, oc);
            }
        }
        if (c.Shadow is { } shadow) _font.Draw(c.Text, c.TextPosition + c.ShadowOffset, size, c.Rotation, ToColor(shadow));
        _font.Draw(c.Text, c.TextPosition, size, c.Rotation, ToColor(c.Color));
    }

    private static void RoundedRect(Rectangle r, float radius, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (radius <= 0.5f) RL.DrawRectangleRec(r, color);
        else RL.DrawRectangleRounded(r, Roundness(r, radius), CornerSegments(r, Roundness(r, radius)), color);
    }

    /// <summary>
    /// Segments for a circle of <paramref name="radius"/> pixels: its outline then strays by at most half a pixel
    /// (a circle cut into n strays by about r·π²/(2n²)), instead of a fixed 48 that small badges cannot show and a
    /// CPU renderer pays for triangle by triangle.
    /// </summary>
    internal static int CircleSegments(float radius) =>
        Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(MathF.Max(radius, 0f)) / 4f) * 4, 12, 48);

    /// <summary>Segments for each rounded corner of <paramref name="r"/>, by the same half-pixel rule.</summary>
    private static int CornerSegments(Rectangle r, float roundness) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(roundness * MathF.Min(r.Width, r.Height) * 0.5f)), 4, 12);

    /// <summary>raylib's roundness is the corner radius as a part of half the shorter side.</summary>
    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - 2 * by), MathF.Max(0f, r.Height - 2 * by));

    /// <summary>The ellipse inscribed in the box, or the part of it swept clockwise from the top.</summary>
    private static void Ellipse(float w, float h, float amount, Color color)
    {
        var segments = Math.Max(3, (int)MathF.Ceiling(CircleSegments(MathF.Max(w, h) * 0.5f) * amount));
        var center = new Vector2(w, h) * 0.5f;
        var radii = center;
        var sweep = MathF.Tau * amount;
        BeginFlat(color);
        for (var s = 0; s < segments; s++)
        {
            var a0 = -MathF.PI / 2f + sweep * s / segments;
            var a1 = -MathF.PI / 2f + sweep * (s + 1) / segments;
            FlatTriangle(center, center + new Vector2(MathF.Cos(a0) * radii.X, MathF.Sin(a0) * radii.Y), center + new Vector2(MathF.Cos(a1) * radii.X, MathF.Sin(a1) * radii.Y));
        }
        EndFlat();
    }

    /// <summary>A radial fill of a box: the sweep clockwise from the top, clipped to the box.</summary>
    private static void Pie(float w, float h, float amount, Color color)
    {
        // Sweeping a ray from the centre to the box's edge (a ray to the edge of a square, stretched to w×h).
        var segments = Math.Max(4, (int)MathF.Ceiling(64 * amount));
        var center = new Vector2(w, h) * 0.5f;
        var sweep = MathF.Tau * amount;
        BeginFlat(color);
        var previous = EdgePoint(-MathF.PI / 2f, center);
        for (var s = 1; s <= segments; s++)
        {
            var next = EdgePoint(-MathF.PI / 2f + sweep * s / segments, center);
            FlatTriangle(center, previous, next);
            previous = next;
        }
        EndFlat();

        static Vector2 EdgePoint(float angle, Vector2 half)
        {
            var (sin, cos) = MathF.SinCos(angle);
            var k = 1f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
            return half + new Vector2(cos * k * half.X, sin * k * half.Y);
        }
    }

    /// <summary>
    /// Starts flat-coloured triangles drawn as raylib's shapes are: quads (the last corner repeated) from the shapes
    /// texture's white texel, so they join the batch's current draw instead of starting one of their own.
    /// </summary>
    private static void BeginFlat(Color color)
    {
        var texture = RL.GetShapesTexture();
        var white = RL.GetShapesTextureRectangle();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f((white.X + white.Width * 0.5f) / texture.Width, (white.Y + white.Height * 0.5f) / texture.Height);
    }

    private static void FlatTriangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    private static void EndFlat()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Cuts off what is drawn right of <paramref name="visibleWidth"/>; turned elements are drawn whole (the cut is screen-aligned).</summary>
    private static bool BeginClip(in UiDrawCommand c, float visibleWidth, float h)
    {
        if (MathF.Abs(c.Rotation) > 0.01f) return false;
        RL.BeginScissorMode((int)c.TopLeft.X, (int)c.TopLeft.Y, (int)MathF.Ceiling(visibleWidth), (int)MathF.Ceiling(h));
        return true;
    }

    private static void EndClip(bool clipped)
    {
        if (clipped) RL.EndScissorMode();
    }

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
