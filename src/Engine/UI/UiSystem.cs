using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Input;
using DoughDash.Engine.Rendering;

namespace DoughDash.Engine.UI;

/// <summary>
/// Lays out canvases, routes clicks to the top-most element and answers whether a pointer is over the interface.
/// Layout runs at the start of each frame (before clicks) and again when the host builds the draw list, so both
/// see the interface as it is at that moment. Elements are kept in one flat buffer in draw order: canvases by sort
/// order, then each canvas' tree depth first (a parent under its children, later siblings on top). Inactive
/// subtrees are left out, so they neither draw nor take clicks. Once the buffers have grown, nothing is allocated.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private Element[] _elements = new Element[64];
    private int _elementCount;
    private UiDrawCommand[] _commands = new UiDrawCommand[64];
    private int _commandCount;
    private UIButton? _captured;
    private Camera? _camera;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Width in pixels of a text at a font height in pixels; the host sets it from its font.
    /// Without it, a text is estimated at 0.55 × size per character.
    /// </summary>
    public Func<string, float, float>? MeasureText { get; set; }

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    public float Measure(string text, float fontSize) =>
        MeasureText is { } measure ? measure(text, fontSize) : 0.55f * fontSize * text.Length;

    /// <summary>Screen pixels per canvas unit of a screen canvas at the current window size.</summary>
    public float ScreenScale => MathF.Min(Width / CanvasUnits.Width, Height / CanvasUnits.Height);

    /// <summary>Where the 1080×1920 screen canvas lies in the window; the rest is bars.</summary>
    public PixelRect ScreenCanvasRect
    {
        get
        {
            var s = ScreenScale;
            var w = CanvasUnits.Width * s;
            var h = CanvasUnits.Height * s;
            return new PixelRect((Width - w) * 0.5f, (Height - h) * 0.5f, w, h);
        }
    }

    /// <summary>A point of a screen canvas in window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var r = ScreenCanvasRect;
        return new Vector2(r.X, r.Y) + canvasPoint * ScreenScale;
    }

    /// <summary>A window pixel in screen-canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        var r = ScreenCanvasRect;
        var s = ScreenScale;
        return s > 0f ? (pixel - new Vector2(r.X, r.Y)) / s : Vector2.Zero;
    }

    /// <summary>The button the primary pointer pressed and still holds, if any.</summary>
    public UIButton? PressedButton => _captured;

    private float Width => Math.Max(1, _runtime.Screen.Width);
    private float Height => Math.Max(1, _runtime.Screen.Height);

    // ---- canvases ----

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    // ---- pointer ----

    /// <summary>
    /// Start of frame: a press of the primary pointer on the top-most element that takes clicks captures that
    /// element's button (its own or its nearest ancestor's); releasing over the same button clicks it.
    /// An element that takes clicks without a button swallows the press.
    /// </summary>
    internal void ProcessPointer(InputState input)
    {
        Layout();
        if (input.PointerIsVirtual)
        {
            // Keyboard steering moves a virtual finger; it must never press buttons.
            _captured = null;
            return;
        }
        if (input.PointerPressed)
        {
            var button = ButtonAt(input.PointerPosition);
            _captured = button is { Interactable: true } ? button : null;
        }
        else if (input.PointerReleased)
        {
            var captured = _captured;
            _captured = null;
            if (captured is null || !captured.Interactable || !captured.IsActiveAndEnabled) return;
            if (ButtonAt(input.PointerPosition) == captured) captured.Click();
        }
        else if (!input.PointerHeld)
        {
            _captured = null;
        }
    }

    /// <summary>
    /// Whether finger <paramref name="fingerId"/> (or -1 for the mouse) is over an element that takes clicks, leaving out
    /// the elements of a button that lets drags through (<see cref="UIButton.LetsDragsThrough"/>).
    /// </summary>
    public bool IsPointerOverUI(int fingerId)
    {
        var input = _runtime.Input;
        Vector2 point;
        if (fingerId < 0)
        {
            point = input.PointerPosition;
        }
        else
        {
            var touches = input.Touches;
            var found = false;
            point = default;
            for (var i = 0; i < touches.Count; i++)
            {
                if (touches[i].FingerId != fingerId) continue;
                point = touches[i].Position;
                found = true;
                break;
            }
            if (!found) return false;
        }
        for (var i = 0; i < _elementCount; i++)
        {
            ref var e = ref _elements[i];
            if (e.TakesClicks && e.Object.ActiveInHierarchy && Contains(ref e, point) && ButtonOf(i) is not { LetsDragsThrough: true }) return true;
        }
        return false;
    }

    /// <summary>The button of element <paramref name="index"/>: its own or the nearest ancestor's, within the canvas.</summary>
    private UIButton? ButtonOf(int index)
    {
        for (var j = index; j >= 0; j = _elements[j].Parent)
            if (_elements[j].Button is { IsActiveAndEnabled: true } b) return b;
        return null;
    }

    private UIButton? ButtonAt(Vector2 point)
    {
        for (var i = _elementCount - 1; i >= 0; i--)
        {
            ref var e = ref _elements[i];
            if (!e.TakesClicks || !e.Object.ActiveInHierarchy || !Contains(ref e, point)) continue;
            // The top-most target found: its button is its own or the nearest ancestor's, within the canvas.
            return ButtonOf(i);
        }
        return null;
    }

    private static bool Contains(ref Element e, Vector2 point)
    {
        if (!e.Invertible) return false;
        var local = Vector2.Transform(point, e.FromScreen);
        return local.X >= e.Min.X && local.Y >= e.Min.Y && local.X < e.Min.X + e.Size.X && local.Y < e.Min.Y + e.Size.Y;
    }

    // ---- draw list ----

    /// <summary>
    /// Lays the interface out and returns what to draw, back to front, in screen pixels. The span points into a
    /// buffer that the next call reuses.
    /// </summary>
    public ReadOnlySpan<UiDrawCommand> BuildDrawList()
    {
        Layout();
        _commandCount = 0;
        for (var i = 0; i < _elementCount; i++)
        {
            ref var e = ref _elements[i];
            var tint = Tint(e.Button);
            if (e.Image is { IsActiveAndEnabled: true } image) AddImage(ref e, image, tint);
            if (e.Text is { IsActiveAndEnabled: true } text && !string.IsNullOrEmpty(text.Text) && text.FontSize > 0f)
                AddText(ref e, text, tint);
        }
        return new ReadOnlySpan<UiDrawCommand>(_commands, 0, _commandCount);
    }

    private Rgba Tint(UIButton? button)
    {
        if (button is not { IsActiveAndEnabled: true }) return Rgba.White;
        if (!button.Interactable) return button.DisabledTint;
        return button == _captured ? button.PressedTint : button.NormalTint;
    }

    private void AddImage(ref Element e, UIImage image, Rgba tint)
    {
        UiDrawKind kind;
        if (image.Sprite is not null) kind = UiDrawKind.Sprite;
        else
        {
            switch (image.Shape)
            {
                case ImageShape.Rectangle: kind = UiDrawKind.Rectangle; break;
                case ImageShape.RoundedRectangle: kind = UiDrawKind.RoundedRectangle; break;
                case ImageShape.Circle: kind = UiDrawKind.Circle; break;
                default: return; // the sprite shape with no sprite: nothing to draw
            }
        }
        ref var c = ref NextCommand(ref e);
        c.Kind = kind;
        c.Color = Multiply(image.Color, tint);
        var scale = MinAxisScale(e.ToScreen);
        c.CornerRadius = MathF.Max(0f, image.CornerRadius) * scale;
        c.Fill = image.Fill;
        c.FillAmount = image.FillAmount;
        c.Sprite = image.Sprite?.Name;
        c.Outline = image.Outline;
        c.OutlineWidth = MathF.Max(0f, image.OutlineWidth) * scale;
    }

    private void AddText(ref Element e, UIText text, Rgba tint)
    {
        ref var c = ref NextCommand(ref e);
        c.Kind = UiDrawKind.Text;
        c.Color = Multiply(text.Color, tint);
        c.Text = text.Text;
        c.Align = text.Align;
        var m = e.ToScreen;
        var fontPx = text.FontSize * new Vector2(m.M21, m.M22).Length();
        var width = Measure(text.Text, fontPx);
        if (text.ShrinkToFit && width > c.Size.X && c.Size.X > 0f)
        {
            // The measure grows in step with the size, letter spacing included.
            fontPx *= c.Size.X / width;
            width = c.Size.X;
        }
        c.FontSize = fontPx;
        var offsetX = text.Align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => c.Size.X - width,
            _ => (c.Size.X - width) * 0.5f,
        };
        var offsetY = (c.Size.Y - fontPx) * 0.5f;
        c.TextPosition = c.TopLeft + Direction(c.TopRight - c.TopLeft) * offsetX + Direction(c.BottomLeft - c.TopLeft) * offsetY;
        c.Shadow = text.Shadow;
        c.ShadowOffset = Vector2.TransformNormal(text.ShadowOffset, m);
        c.Outline = text.Outline;
        c.OutlineWidth = MathF.Max(0f, text.OutlineWidth) * MinAxisScale(m);
    }

    /// <summary>A cleared command carrying the element's rectangle.</summary>
    private ref UiDrawCommand NextCommand(ref Element e)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_commandCount++];
        c = default;
        var m = e.ToScreen;
        var min = e.Min;
        var max = e.Min + e.Size;
        c.TopLeft = Vector2.Transform(min, m);
        c.TopRight = Vector2.Transform(new Vector2(max.X, min.Y), m);
        c.BottomRight = Vector2.Transform(max, m);
        c.BottomLeft = Vector2.Transform(new Vector2(min.X, max.Y), m);
        c.Position = m.Translation;
        var across = c.TopRight - c.TopLeft;
        c.Size = new Vector2(across.Length(), (c.BottomLeft - c.TopLeft).Length());
        c.Pivot = e.Pivot;
        c.Rotation = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        c.Source = e.Object;
        return ref c;
    }

    private static Vector2 Direction(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-6f ? v / length : Vector2.Zero;
    }

    private static float MinAxisScale(in Matrix3x2 m) =>
        MathF.Min(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    private static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    // ---- layout ----

    private void Layout()
    {
        var previous = _elementCount;
        _elementCount = 0;
        _camera = null;
        SortCanvases();
        for (var i = 0; i < _sorted.Count; i++) LayoutCanvas(_sorted[i]);
        _sorted.Clear();
        // Drop references left from a larger previous layout so removed objects are not held.
        if (previous > _elementCount) Array.Clear(_elements, _elementCount, previous - _elementCount);
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // Insertion keeps equal keys in enabling order; there are only a few canvases.
            var at = _sorted.Count;
            while (at > 0 && Before(canvas, _sorted[at - 1])) at--;
            _sorted.Insert(at, canvas);
        }
    }

    private static bool Before(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder;
        return a.Mode == CanvasMode.World && b.Mode == CanvasMode.Screen;
    }

    private void LayoutCanvas(Canvas canvas)
    {
        var root = canvas.SceneObject;
        if (!canvas.IsActiveAndEnabled || !root.ActiveInHierarchy) return;
        Vector2 size;
        Matrix3x2 toScreen;
        var rect = root.GetComponent<RectTransform>();
        if (canvas.Mode == CanvasMode.Screen)
        {
            size = new Vector2(CanvasUnits.Width, CanvasUnits.Height);
            var s = ScreenScale;
            var r = ScreenCanvasRect;
            toScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(r.X, r.Y);
        }
        else
        {
            size = rect?.SizeDelta ?? new Vector2(CanvasUnits.Width, CanvasUnits.Height);
            _camera ??= CameraMath.FindMainCamera(_runtime);
            if (_camera is null) return;
            var centre = root.Transform.Position;
            var w = (int)Width;
            var h = (int)Height;
            if (!CameraMath.WorldToScreen(_camera, centre, w, h, out var pixel)) return;
            // Facing the camera, the canvas projects to a scaled copy of itself: one scale for the whole tree.
            var perUnit = CameraMath.PixelsPerUnit(_camera, CameraMath.Depth(_camera, centre), h) * canvas.WorldScale;
            var objectScale = root.Transform.LossyScale;
            var sx = perUnit * MathF.Abs(objectScale.X);
            var sy = perUnit * MathF.Abs(objectScale.Y);
            if (!FitWorldCanvas(size.X * sx, canvas.MaxScreenShare * w, out var fit)) return;
            sx *= fit;
            sy *= fit;
            toScreen = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateTranslation(pixel.X - 0.5f * size.X * sx, pixel.Y - 0.5f * size.Y * sy);
        }

        var index = AddElement(root, -1, Vector2.Zero, size, Vector2.Zero, toScreen);
        if (rect is not null) Record(rect, Matrix3x2.Identity, Vector2.Zero, size);
        LayoutChildren(root.Transform, index, Vector2.Zero, size, Matrix3x2.Identity, toScreen);
    }

    /// <summary>
    /// The factor a world canvas <paramref name="widthPx"/> wide is drawn at under a limit of <paramref name="limitPx"/>
    /// (no limit when it is 0 or less): 1 within the limit, down to the limit up to twice it, false (not drawn) beyond.
    /// </summary>
    internal static bool FitWorldCanvas(float widthPx, float limitPx, out float factor)
    {
        factor = 1f;
        if (limitPx <= 0f || widthPx <= limitPx) return true;
        if (widthPx > 2f * limitPx) return false;
        factor = limitPx / widthPx;
        return true;
    }

    private void LayoutChildren(Transform parent, int parentIndex, Vector2 parentMin, Vector2 parentSize, Matrix3x2 parentToCanvas, Matrix3x2 canvasToScreen)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var o = child.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) continue; // a tree of its own

            var rect = o.GetComponent<RectTransform>();
            Vector2 anchorMin, anchorMax, pivot, anchored, sizeDelta;
            if (rect is null)
            {
                anchorMin = Vector2.Zero;
                anchorMax = Vector2.One;
                pivot = new Vector2(0.5f, 0.5f);
                anchored = Vector2.Zero;
                sizeDelta = Vector2.Zero;
            }
            else
            {
                anchorMin = rect.AnchorMin;
                anchorMax = rect.AnchorMax;
                pivot = rect.Pivot;
                anchored = rect.AnchoredPosition;
                sizeDelta = rect.SizeDelta;
            }

            var local = child.LocalPosition;
            Vector2 size, pivotAt;
            if (rect is { PlacedByTransform: true })
            {
                size = sizeDelta;
                pivotAt = new Vector2(local.X, local.Y);
            }
            else
            {
                var spanMin = parentMin + anchorMin * parentSize;
                var spanMax = parentMin + anchorMax * parentSize;
                size = spanMax - spanMin + sizeDelta;
                pivotAt = Vector2.Lerp(spanMin, spanMax, pivot) + anchored;
                // Publish the place in the transform, so transform positions of interface elements are canvas positions.
                if (local.X != pivotAt.X || local.Y != pivotAt.Y) child.LocalPosition = new Vector3(pivotAt.X, pivotAt.Y, local.Z);
            }

            var scale = child.LocalScale;
            var m = Matrix3x2.CreateScale(scale.X, scale.Y);
            var rotation = child.LocalRotation;
            if (rotation != Quaternion.Identity)
            {
                // Angle of the turned x axis; canvas y points down, so an anticlockwise turn is a negative angle here.
                var x = Vector3.Transform(Vector3.UnitX, rotation);
                m *= Matrix3x2.CreateRotation(-MathF.Atan2(x.Y, x.X));
            }
            m *= Matrix3x2.CreateTranslation(pivotAt);
            var toCanvas = m * parentToCanvas;

            var min = -pivot * size;
            var index = AddElement(o, parentIndex, min, size, pivot, toCanvas * canvasToScreen);
            if (rect is not null) Record(rect, toCanvas, min, size);
            if (child.ChildCount > 0) LayoutChildren(child, index, min, size, toCanvas, canvasToScreen);
        }
    }

    private int AddElement(SceneObject o, int parent, Vector2 min, Vector2 size, Vector2 pivot, Matrix3x2 toScreen)
    {
        if (_elementCount == _elements.Length) Array.Resize(ref _elements, _elements.Length * 2);
        var index = _elementCount++;
        ref var e = ref _elements[index];
        e.Object = o;
        e.Parent = parent;
        e.Min = min;
        e.Size = size;
        e.Pivot = pivot;
        e.ToScreen = toScreen;
        e.Image = o.GetComponent<UIImage>();
        e.Text = o.GetComponent<UIText>();
        e.Button = o.GetComponent<UIButton>();
        e.TakesClicks = e.Image is { IsActiveAndEnabled: true, RaycastTarget: true } || e.Button is { IsActiveAndEnabled: true };
        e.Invertible = e.TakesClicks && Matrix3x2.Invert(toScreen, out e.FromScreen);
        return index;
    }

    private static void Record(RectTransform rect, Matrix3x2 toCanvas, Vector2 min, Vector2 size)
    {
        var a = Vector2.Transform(min, toCanvas);
        var b = Vector2.Transform(min + new Vector2(size.X, 0f), toCanvas);
        var c = Vector2.Transform(min + size, toCanvas);
        var d = Vector2.Transform(min + new Vector2(0f, size.Y), toCanvas);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        rect.CanvasRect = (lo, hi - lo);
        rect.CanvasPivot = toCanvas.Translation;
        rect.LayoutSize = size;
    }

    /// <summary>One laid-out element: its rectangle in its own space (pivot at the origin) and the map to screen pixels.</summary>
    private struct Element
    {
        public SceneObject Object;
        public int Parent;
        public Vector2 Min, Size, Pivot;
        public Matrix3x2 ToScreen, FromScreen;
        public bool TakesClicks, Invertible;
        public UIImage? Image;
        public UIText? Text;
        public UIButton? Button;
    }
}
