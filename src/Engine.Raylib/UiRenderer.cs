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
                    RL.DrawRing(new Vector2(w, h) * 0.5f, MathF.Min(w, h) * 0.5f - outlineWidth, MathF.Min(w, h) * 0.5f, 0f, 360f, 48, oc);
                    break;
                case UiDrawKind.RoundedRectangle:
                    RL.DrawRectangleRoundedLinesEx(Inset(full, outlineWidth * 0.5f), Roundness(full, c.CornerRadius), 12, outlineWidth, oc);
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
        else RL.DrawRectangleRounded(r, Roundness(r, radius), 12, color);
    }

    /// <summary>raylib's roundness is the corner radius as a part of half the shorter side.</summary>
    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - 2 * by), MathF.Max(0f, r.Height - 2 * by));

    /// <summary>The ellipse inscribed in the box, or the part of it swept clockwise from the top.</summary>
    private static void Ellipse(float w, float h, float amount, Color color)
    {
        var segments = Math.Max(3, (int)MathF.Ceiling(48 * amount));
        var center = new Vector2(w, h) * 0.5f;
        var radii = center;
        var sweep = MathF.Tau * amount;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var s = 0; s < segments; s++)
        {
            var a0 = -MathF.PI / 2f + sweep * s / segments;
            var a1 = -MathF.PI / 2f + sweep * (s + 1) / segments;
            Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.Vertex2f(center.X + MathF.Cos(a0) * radii.X, center.Y + MathF.Sin(a0) * radii.Y);
            Rlgl.Vertex2f(center.X + MathF.Cos(a1) * radii.X, center.Y + MathF.Sin(a1) * radii.Y);
        }
        Rlgl.End();
    }

    /// <summary>A radial fill of a box: the sweep clockwise from the top, clipped to the box.</summary>
    private static void Pie(float w, float h, float amount, Color color)
    {
        // Sweeping a ray from the centre to the box's edge (a ray to the edge of a square, stretched to w×h).
        var segments = Math.Max(4, (int)MathF.Ceiling(64 * amount));
        var center = new Vector2(w, h) * 0.5f;
        var sweep = MathF.Tau * amount;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = EdgePoint(-MathF.PI / 2f, center);
        for (var s = 1; s <= segments; s++)
        {
            var next = EdgePoint(-MathF.PI / 2f + sweep * s / segments, center);
            Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.Vertex2f(previous.X, previous.Y);
            Rlgl.Vertex2f(next.X, next.Y);
            previous = next;
        }
        Rlgl.End();

        static Vector2 EdgePoint(float angle, Vector2 half)
        {
            var (sin, cos) = MathF.SinCos(angle);
            var k = 1f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
            return half + new Vector2(cos * k * half.X, sin * k * half.Y);
        }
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
