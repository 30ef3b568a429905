using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.UI;

public enum UiDrawKind { Rectangle, RoundedRectangle, Circle, Sprite, Text }

/// <summary>
/// One thing for the host to draw, in screen pixels (origin top left, y down). The element's rectangle is given
/// twice: as its four corners (exact under any rotation and scale), and as <see cref="Position"/> (the pivot),
/// <see cref="Size"/>, <see cref="Pivot"/> and <see cref="Rotation"/> for hosts that draw a rotated rectangle about
/// an origin (origin = Pivot × Size). Circles fill the rectangle's inscribed ellipse (hosts may use the smaller side).
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Vector2 TopLeft, TopRight, BottomRight, BottomLeft;
    /// <summary>The pivot point on screen.</summary>
    public Vector2 Position;
    /// <summary>Width and height in pixels, after every scale.</summary>
    public Vector2 Size;
    /// <summary>The pivot as fractions of the rectangle, (0, 0) the top left.</summary>
    public Vector2 Pivot;
    /// <summary>Degrees about the pivot, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Colour with the button state's tint applied.</summary>
    public Rgba Color;
    /// <summary>Corner radius in pixels (rounded rectangles).</summary>
    public float CornerRadius;
    public FillMethod Fill;
    /// <summary>0 to 1: horizontal fills from the left edge, radial fills clockwise from the top.</summary>
    public float FillAmount;
    /// <summary>Sprite name (see <see cref="SpriteNames"/>) for <see cref="UiDrawKind.Sprite"/>.</summary>
    public string? Sprite;
    /// <summary>The text's string, for <see cref="UiDrawKind.Text"/>.</summary>
    public string? Text;
    /// <summary>Font height in pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    /// <summary>Top left of the text line on screen, after alignment (measured with <see cref="UiSystem.MeasureText"/>).</summary>
    public Vector2 TextPosition;
    public Rgba? Shadow;
    /// <summary>Shadow offset in pixels, turned with the element.</summary>
    public Vector2 ShadowOffset;
    public Rgba? Outline;
    /// <summary>Outline thickness in pixels.</summary>
    public float OutlineWidth;
    /// <summary>The object the command comes from.</summary>
    public SceneObject Source;

    public readonly Vector2 Center => (TopLeft + BottomRight) * 0.5f;
}
