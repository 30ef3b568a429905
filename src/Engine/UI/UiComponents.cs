using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.Engine.UI;

/// <summary>Reference size of the interface: every canvas is laid out in these units, portrait.</summary>
public static class CanvasUnits
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}

public enum CanvasMode { Screen, World }

/// <summary>
/// Root of an interface tree: the object it sits on and every descendant (up to the next canvas) are its elements.
/// A screen canvas is laid out in 1080×1920 units (y down, origin top left) and scaled uniformly to fit the window,
/// centred, with bars on the sides or above and below when the window's shape differs from 9:16.
/// A world canvas is centred on its object in 3D, turned to face the main camera, and measures
/// <see cref="WorldScale"/> world units per canvas unit (times its object's scale); its size is the
/// <see cref="RectTransform.SizeDelta"/> of its object, or 1080×1920 without one; it is drawn only while its centre
/// is in front of the camera. A screen canvas ignores its object's transform; a world canvas uses only its position
/// and scale (it always faces the camera).
/// Higher <see cref="SortOrder"/> draws on top and takes clicks first; at the same order, world canvases lie
/// under screen canvases, then canvases that were enabled later lie on top.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.Screen;
    public int SortOrder { get; set; }
    /// <summary>World units per canvas unit for a world canvas.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>
    /// For a world canvas: the largest share of the window's width it may span (0, the default, for no limit).
    /// Closer to the camera than that size allows, it stays at that size; once it would be more than twice as
    /// wide it is not drawn at all, so a label the camera passes through never fills the view.
    /// </summary>
    public float MaxScreenShare { get; set; }

    protected internal override void OnEnabled() => Runtime.Ui.AddCanvas(this);
    protected internal override void OnDisabled() => Runtime.Ui.RemoveCanvas(this);
}

/// <summary>
/// Layout of an interface element inside its parent's rectangle, in canvas units with y growing downwards:
/// anchor (0, 0) is the parent's TOP left corner and (1, 1) its bottom right.
/// <list type="bullet">
/// <item>The element spans the parent's rectangle between <see cref="AnchorMin"/> and <see cref="AnchorMax"/>,
/// plus <see cref="SizeDelta"/> (equal anchors: the size is SizeDelta; anchors 0 and 1 with SizeDelta 0: the parent's size).</item>
/// <item>Its <see cref="Pivot"/> (0..1 of its own rectangle, (0, 0) the top left) is placed at the anchor reference
/// point (the anchor span's point at the pivot's fractions) plus <see cref="AnchoredPosition"/>.</item>
/// <item>The object's transform then applies, about the pivot: local scale (x, y), local rotation about z
/// (positive turns anticlockwise on screen). The layout writes the element's place into the transform's local
/// position (canvas units, y down, from the parent's pivot), so transform positions of interface elements are
/// canvas positions; an element <see cref="PlacedByTransform"/> is placed by its transform instead.
/// Children are laid out inside the element and turn and scale with it.</item>
/// </list>
/// An element without a RectTransform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>
    /// When set, the element sits where its transform puts it (local x and y in canvas units from the parent's
    /// pivot, y down) with <see cref="SizeDelta"/> as its size, and anchors are ignored: things that fly across
    /// the interface (coins) are moved by tweening their transforms. Otherwise the layout places the element
    /// and writes that place into the transform's local position, so every element's transform position is its
    /// pivot in canvas units.
    /// </summary>
    public bool PlacedByTransform { get; set; }

    /// <summary>
    /// Bounds of the element in its canvas' units (axis-aligned around any rotation), from the latest layout
    /// (which runs at the start of each frame and when the draw list is built).
    /// </summary>
    public (Vector2 Min, Vector2 Size) CanvasRect { get; internal set; }

    /// <summary>Where the pivot lies in its canvas' units, from the latest layout.</summary>
    public Vector2 CanvasPivot { get; internal set; }

    /// <summary>Size in canvas units before the transform's scale, from the latest layout.</summary>
    public Vector2 LayoutSize { get; internal set; }

    /// <summary>Stretches the element over the whole parent (anchors 0 and 1, no size delta, centred).</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
        return this;
    }
}

/// <summary>
/// A named picture the host draws procedurally. Hosts are expected to draw every name in <see cref="SpriteNames"/>;
/// an unknown name should draw as a plain rectangle of the image's colour.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>Names of the pictures a host draws for <see cref="Sprite"/>; each fits its element's rectangle.</summary>
public static class SpriteNames
{
    public const string Coin = "coin";
    public const string Cross = "cross";
    public const string Lock = "lock";
    /// <summary>The "watch an advertisement" badge.</summary>
    public const string Ad = "ad";
    /// <summary>An arrow pointing up (turn the element to point elsewhere).</summary>
    public const string Arrow = "arrow";
    /// <summary>A pointing hand (tutorials).</summary>
    public const string Pointer = "pointer";
    public const string Check = "check";
    public const string Gear = "gear";
    public const string Retry = "retry";
    public const string Star = "star";
    public const string Magnet = "magnet";
    public const string Hand = "hand";
    public const string Donut = "donut";
    public const string Bolt = "bolt";
    public const string Speed = "speed";
    public const string Cash = "cash";
    /// <summary>A spinner shown while something loads (turn the element to spin it).</summary>
    public const string Loading = "loading";

    /// <summary>A loudspeaker with sound waves (sound effects).</summary>
    public const string Speaker = "speaker";
    /// <summary>A pair of quavers (music).</summary>
    public const string Note = "note";
    /// <summary>A phone shaking (vibration).</summary>
    public const string Phone = "phone";

    /// <summary>Every name above, for hosts that check their coverage.</summary>
    public static readonly IReadOnlyList<string> All =
        [Coin, Cross, Lock, Ad, Arrow, Pointer, Check, Gear, Retry, Star, Magnet, Hand, Donut, Bolt, Speed, Cash, Loading, Speaker, Note, Phone];
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Sprite }

/// <summary>How <see cref="UIImage.FillAmount"/> cuts an image: horizontal fills from the left, radial clockwise from the top.</summary>
public enum FillMethod { None, Horizontal, Radial }

/// <summary>
/// A filled shape or sprite; <see cref="FillAmount"/> cuts it horizontally or radially. An image with a
/// <see cref="Sprite"/> draws the sprite whatever its <see cref="Shape"/>; the Sprite shape without a sprite draws nothing.
/// </summary>
public sealed class UIImage : Component
{
    private float _fillAmount = 1f;

    public Rgba Color { get; set; } = Rgba.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;
    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>Part of the image shown, 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Takes clicks (and counts for "pointer over interface").</summary>
    public bool RaycastTarget { get; set; } = true;
    public Rgba? Outline { get; set; }
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 4f;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text in the shipped font, aligned horizontally in its rectangle and centred vertically.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height of the font in canvas units.</summary>
    public float FontSize { get; set; } = 48f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Rgba? Shadow { get; set; } = new(0, 0, 0, 120);
    /// <summary>Offset of the shadow in canvas units (y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, 4f);
    public Rgba? Outline { get; set; }
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 3f;
    /// <summary>
    /// Shrinks the font, never grows it, so that the line fits its rectangle's width: for counters whose numbers can
    /// grow past the room they were laid out for (a large level number or balance).
    /// </summary>
    public bool ShrinkToFit { get; set; }
}

/// <summary>
/// A clickable element: runs its listeners when pressed and released over it. Its tint (normal, pressed while held,
/// disabled while not <see cref="Interactable"/>) multiplies the colour of the image and text on its own object.
/// </summary>
public sealed class UIButton : Component
{
    private readonly List<Action> _listeners = new();
    public bool Interactable { get; set; } = true;
    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba PressedTint { get; set; } = new(200, 200, 200);
    public Rgba DisabledTint { get; set; } = new(160, 160, 160, 200);

    /// <summary>
    /// A press on this button (or on what it holds) still belongs to the world beneath as well: the finger that
    /// presses it may drag to steer, so <see cref="UiSystem.IsPointerOverUI"/> does not count it. For a
    /// screen-wide "tap to play" area; the click itself works as on any button.
    /// </summary>
    public bool LetsDragsThrough { get; set; }

    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Runs the listeners as a click would (also used by keyboard shortcuts and tests). A listener that throws is
    /// logged as a fault of the button and the others still run. Listeners added during the click wait for the next one.
    /// </summary>
    public void Click()
    {
        // Index loop over the count at the start: no copy, and listeners may add or clear listeners safely.
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e)
            {
                if (SceneObject is not null) Runtime.Fault(this, e);
                else Log.Error($"button listener failed: {e}");
            }
        }
    }
}
