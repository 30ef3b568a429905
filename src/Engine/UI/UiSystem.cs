using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Input;

namespace DoughDash.Engine.UI;

/// <summary>Reference size of the interface: every canvas is laid out in these units, portrait.</summary>
public static class CanvasUnits
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}

public enum CanvasMode { Screen, World }

/// <summary>
/// Root of an interface tree. A screen canvas is laid out in 1080×1920 units and scaled to fit the
/// window (letterboxed when the window is wider); a world canvas hangs on a 3D object and faces the camera.
/// Higher <see cref="SortOrder"/> draws on top and takes clicks first.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.Screen;
    public int SortOrder { get; set; }
    /// <summary>World units per canvas unit for a world canvas.</summary>
    public float WorldScale { get; set; } = 0.01f;
}

/// <summary>
/// Layout of an interface element inside its parent's rectangle: anchors (0..1 of the parent), pivot
/// (0..1 of itself), position of the pivot relative to the anchors, and size added to the anchors' span.
/// Canvas units have y growing downwards (top left is 0, 0).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Rectangle in canvas units, computed by the interface's layout.</summary>
    public (Vector2 Min, Vector2 Size) CanvasRect => default;
}

/// <summary>A named picture the host draws procedurally (coin, cross, lock, arrow, hand pointer...).</summary>
public sealed class Sprite
{
    public Sprite(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Sprite }
public enum FillMethod { None, Horizontal, Radial }

/// <summary>A filled shape or sprite; <see cref="FillAmount"/> cuts it horizontally or radially.</summary>
public sealed class UIImage : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; } = 24f;
    public FillMethod Fill { get; set; } = FillMethod.None;
    public float FillAmount { get; set; } = 1f;
    /// <summary>Takes clicks (and counts for "pointer over interface").</summary>
    public bool RaycastTarget { get; set; } = true;
    public Rgba? Outline { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text in the shipped font.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Rgba? Shadow { get; set; } = new(0, 0, 0, 120);
}

/// <summary>A clickable element: runs its listeners when pressed and released over it.</summary>
public sealed class UIButton : Component
{
    private readonly List<Action> _listeners = new();
    public bool Interactable { get; set; } = true;
    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba PressedTint { get; set; } = new(200, 200, 200);
    public Rgba DisabledTint { get; set; } = new(160, 160, 160, 200);
    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Runs the listeners as a click would (also used by keyboard shortcuts and tests).</summary>
    public void Click() { foreach (var l in _listeners.ToArray()) l(); }
}

/// <summary>Lays out canvases, routes clicks to the top-most element and answers whether a pointer is over the interface.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    internal UiSystem(Runtime runtime) => _runtime = runtime;
    internal void ProcessPointer(InputState input) { }
    /// <summary>Whether finger <paramref name="fingerId"/> (or -1 for the mouse) is over an element that takes clicks.</summary>
    public bool IsPointerOverUI(int fingerId) => false;
}
