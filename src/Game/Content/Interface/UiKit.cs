/*
 * Builds interface elements for the scene builders, each one a new scene object in the scene given
 * to the constructor. Canvas makes a root with no parent, and the other builders hang their
 * element under the parent passed in, so a canvas comes first. Group and Box set the two layouts,
 * stretched or fixed in size, and Backdrop, Image, Text and Button add their visible components on
 * top of these. Siblings built later lie over earlier ones, so call order decides what covers
 * what.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.UI;

namespace DoughDash.Game.Content.Interface;

/// <summary>
/// Small builders for interface elements in canvas units (1080×1920, y down, anchor (0, 0) the top left).
/// Each returns the new element's scene object.
/// </summary>
internal sealed class UiKit
{
    private readonly Scene _scene;

    public UiKit(Scene scene) => _scene = scene;

    /// <summary>
    /// The palette and At are static so that builders can use them unqualified through a static
    /// using.
    /// </summary>
    public static readonly Rgba Ink = new(46, 34, 64);
    public static readonly Rgba Cream = new(255, 246, 232);
    public static readonly Rgba Pink = new(255, 102, 160);
    public static readonly Rgba Mint = new(64, 200, 150);
    public static readonly Rgba Sky = new(74, 160, 255);
    public static readonly Rgba Gold = new(255, 196, 48);
    public static readonly Rgba Shade = new(20, 14, 40, 170);

    public SceneObject Canvas(string name, int sortOrder)
    {
        var o = _scene.CreateObject(name);
        o.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortOrder = sortOrder });
        // Anchors at opposite corners with a zero SizeDelta make the rectangle match the area it
        // is anchored to.
        o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        return o;
    }

    /// <summary>An empty element stretched over its parent (a group to switch on and off).</summary>
    public SceneObject Group(SceneObject parent, string name, bool active = true)
    {
        var o = _scene.CreateObject(name, parent.Transform);
        o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>An element of <paramref name="size"/> whose centre sits at <paramref name="position"/> from the anchor point.</summary>
    public SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = _scene.CreateObject(name, parent.Transform);
        // Both anchors are the same point, so SizeDelta is the element's whole size and doesn't
        // follow the parent's.
        o.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, AnchoredPosition = position, SizeDelta = size });
        return o;
    }

    /// <summary>A full-cover element (a dimmed backdrop).</summary>
    public SceneObject Backdrop(SceneObject parent, string name, Rgba color)
    {
        var o = Group(parent, name);
        // Raycasts are on here, unlike Image's default, so the backdrop itself is hit by pointers.
        o.AddComponent(new UIImage { Color = color, RaycastTarget = true });
        return o;
    }

    /// <summary>
    /// A sprite name overrides the shape argument. The component is returned rather than its
    /// object, so callers can go on to set CornerRadius or a fill.
    /// </summary>
    public UIImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba color,
        ImageShape shape = ImageShape.RoundedRectangle, string? sprite = null, bool raycast = false)
    {
        var o = Box(parent, name, anchor, position, size);
        return o.AddComponent(new UIImage
        {
            Color = color,
            Shape = sprite is null ? shape : ImageShape.Sprite,
            Sprite = sprite is null ? null : new Sprite(sprite),
            RaycastTarget = raycast,
        });
    }

    public UIText Text(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Rgba color, TextAlign align = TextAlign.Center)
    {
        var o = Box(parent, name, anchor, position, size);
        return o.AddComponent(new UIText { Text = text, FontSize = fontSize, Color = color, Align = align });
    }

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> runs on click.</summary>
    public UIButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba color,
        string caption, float fontSize, Action onClick, string? icon = null)
    {
        var o = Box(parent, name, anchor, position, size);
        // The corner radius is 0.3 of the shorter side, 30 for a 400×100 button. SkinTiles.TabMark
        // repeats this factor for its frame, so change both together.
        o.AddComponent(new UIImage { Color = color, Shape = ImageShape.RoundedRectangle, CornerRadius = Math.Min(size.X, size.Y) * 0.3f, RaycastTarget = true, Outline = new Rgba(255, 255, 255, 200) });
        var button = o.AddComponent(new UIButton());
        button.AddListener(onClick);
        var center = new Vector2(0.5f, 0.5f);
        if (icon is not null)
        {
            var iconSize = Math.Min(size.X, size.Y) * 0.62f;
            // With a 400×100 button the icon is 62 wide, centred at -149; the caption gets 298,
            // centred at 41, which leaves 10 after the icon and 10 before the right edge. A button
            // with a caption must be wider than its icon plus 40, or this width is not positive.
            // Without a caption the icon sits in the middle.
            var captionWidth = caption.Length == 0 ? 0f : size.X - iconSize - 40f;
            var iconX = caption.Length == 0 ? 0f : -size.X / 2f + 20f + iconSize / 2f;
            Image(o, "Icon", center, new Vector2(iconX, 0), new Vector2(iconSize, iconSize), Rgba.White, sprite: icon);
            if (caption.Length > 0)
                Text(o, "Caption", center, new Vector2(iconX + iconSize / 2f + captionWidth / 2f + 10f, 0), new Vector2(captionWidth, size.Y), caption, fontSize, Rgba.White);
        }
        else if (caption.Length > 0)
        {
            Text(o, "Caption", center, Vector2.Zero, size, caption, fontSize, Rgba.White);
        }
        return button;
    }

    public static Vector2 At(float x, float y) => new(x, y);
}
