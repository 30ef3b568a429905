/*
 * Checks interface layout, drawing, clicks and world-space canvases on a Runtime with scripted
 * input and a chosen window size. The nested World class builds canvases and elements, feeds the
 * pointer through ScriptedInput and finds draw commands by object name. Screen canvases measure
 * 1080 × 1920 units with y pointing down and are scaled uniformly into the window, so an expected
 * pixel is offset + units × scale, and in a 1080 × 1920 window pixels and units agree. Input takes
 * effect when a frame is stepped, whereas the draw list is built on request and reflects the
 * objects as they are then.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Input;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using Xunit;

namespace DoughDash.Tests.Engine;

/// <summary>Pointer and fingers set by the test, handed to the runtime each frame.</summary>
internal sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// Held, Position and Touches keep their values from frame to frame until the test changes
    /// them.
    /// </summary>
    public bool Held;
    public Vector2 Position;
    public readonly List<Touch> Touches = new();

    public void Poll(InputState state)
    {
        // The pointer is written and the touches are added again on each poll. The list isn't
        // emptied here, so a touch left in it is reported with the same phase every frame.
        state.SetPointer(Held, Position);
        foreach (var t in Touches) state.AddTouch(t);
    }
}

public sealed class UiTests
{
    private const float Frame = 1f / 60f;

    private sealed class World
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the runtime receives this same
        /// instance and later changes by a test reach it.
        /// </summary>
        public readonly ScriptedInput Input = new();
        public readonly Runtime Runtime;
        public World(int w, int h) => Runtime = new Runtime(new RuntimeOptions { Input = Input, Screen = new ScreenInfo { Width = w, Height = h } });
        public Scene Scene => Runtime.Scenes.Current;

        public SceneObject Canvas(string name = "canvas", int sortOrder = 0)
        {
            var o = Scene.CreateObject(name);
            o.AddComponent(new Canvas { SortOrder = sortOrder });
            return o;
        }

        /// <summary>
        /// Anchors are fractions of the parent's rectangle, with (0, 0) at the top left and (1, 1)
        /// at the bottom right. The size is added to the span between the anchors, so with equal
        /// anchors it is the whole size and with stretched ones a negative value insets. The
        /// position moves the pivot away from its anchored place.
        /// </summary>
        public SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        {
            var o = Scene.CreateObject(name, parent.Transform);
            o.AddComponent(new RectTransform { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, SizeDelta = size });
            return o;
        }

        public SceneObject Centred(SceneObject parent, string name, Vector2 position, Vector2 size) =>
            Element(parent, name, new(0.5f), new(0.5f), new(0.5f), position, size);

        /// <summary>
        /// The image gives the button something to draw and to hit. Each click appends the name, so
        /// the shared list records which buttons were clicked and in what order.
        /// </summary>
        public SceneObject Button(SceneObject parent, string name, Vector2 position, Vector2 size, List<string> clicks)
        {
            var o = Centred(parent, name, position, size);
            o.AddComponent(new UIImage());
            o.AddComponent(new UIButton()).AddListener(() => clicks.Add(name));
            return o;
        }

        public void Step() => Runtime.Step(Frame);

        /// <summary>Presses at one pixel, moves to another while held, releases there.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            // Each state needs its own Step because input is polled once per frame. The pointer
            // ends up released, so the next Drag begins with a fresh press.
            Input.Held = true;
            Input.Position = from;
            Step();
            Input.Position = to;
            Step();
            Input.Held = false;
            Step();
        }

        /// <summary>
        /// Builds the list anew on each call, so changes made since the last one are seen. Returns
        /// the first command whose object has this name: names must be distinct within a test, and
        /// an object with both image and text yields its image. A missing command fails the test.
        /// </summary>
        public UiDrawCommand Command(string objectName)
        {
            foreach (var c in Runtime.Ui.BuildDrawList())
                if (c.Source.Name == objectName) return c;
            throw new Xunit.Sdk.XunitException($"no draw command for {objectName}");
        }
    }

    [Fact]
    public void Transform_positions_are_canvas_positions_and_transform_placed_elements_follow_them()
    {
        var w = new World(540, 960);
        var canvas = w.Canvas();
        // Centred at (640, 1160) and 400 wide and high, so it spans 440..840 × 960..1360.
        var panel = w.Centred(canvas, "panel", new Vector2(100, 200), new Vector2(400, 400));
        // Anchored to the panel's top right corner at (840, 960) and moved by (-50, 50), which
        // puts its pivot at (790, 1010).
        var counter = w.Element(panel, "counter", new(1f, 0f), new(1f, 0f), new(0.5f), new Vector2(-50, 50), new Vector2(80, 80));
        var launcher = w.Centred(canvas, "launcher", new Vector2(0, 600), new Vector2(10, 10));
        var coin = w.Scene.CreateObject("coin", launcher.Transform);
        // This element takes its place from its Transform instead of its anchors, while its size
        // still comes from SizeDelta. With a local position of zero it starts on the launcher's
        // pivot.
        coin.AddComponent(new RectTransform { PlacedByTransform = true, SizeDelta = new Vector2(60, 60) });
        coin.AddComponent(new UIImage());
        // Layout has to run before Transform positions and canvas pivots can be compared.
        w.Step();
        var counterRect = counter.GetComponent<RectTransform>()!;
        Near(counterRect.CanvasPivot, new Vector2(counter.Transform.Position.X, counter.Transform.Position.Y));
        // The window is half the canvas size, yet the expected numbers are unscaled, because
        // CanvasPivot is in canvas units and not in pixels.
        Near(new Vector2(540 + 100 + 200 - 50, 960 + 200 - 200 + 50), counterRect.CanvasPivot);
        Near(launcher.GetComponent<RectTransform>()!.CanvasPivot, coin.GetComponent<RectTransform>()!.CanvasPivot);

        coin.Transform.Position = counter.Transform.Position; // where a coin flight ends
        w.Step();
        Near(counterRect.CanvasPivot, coin.GetComponent<RectTransform>()!.CanvasPivot);
        Near(new Vector2(60, 60), coin.GetComponent<RectTransform>()!.CanvasRect.Size);
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // A 200×100 box centred on the canvas, moved by (100, 50); a 100×100 box at the top left, pivot top left, at (10, 20).
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1280, 720, 0.375f, 437.5f, 0f)]   // wider than 9:16: bars left and right
    [InlineData(1080, 3840, 1f, 0f, 960f)]        // taller: bars above and below
    public void Screen_canvas_scales_uniformly_and_centres(int w, int h, float scale, float offsetX, float offsetY)
    {
        var world = new World(w, h);
        var canvas = world.Canvas();
        // The pivot lies at (540 + 100, 960 + 50) = (640, 1010), so the box runs from (540, 960)
        // to (740, 1060) in canvas units.
        world.Centred(canvas, "box", new(100, 50), new(200, 100)).AddComponent(new UIImage());
        world.Element(canvas, "corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 100)).AddComponent(new UIImage());

        // The scale is the smaller of width / 1080 and height / 1920, and the rest is split
        // evenly. For 1280 × 720 that is 0.375, a canvas 405 px wide and (1280 - 405) / 2 = 437.5
        // px on either side.
        Assert.Equal(new PixelRect(offsetX, offsetY, 1080 * scale, 1920 * scale), world.Runtime.Ui.ScreenCanvasRect);
        var offset = new Vector2(offsetX, offsetY);
        // No frame has been stepped in this test, so building the draw list must bring the layout
        // up to date by itself.
        var box = world.Command("box");
        Near(offset + new Vector2(540, 960) * scale, box.TopLeft);
        Near(offset + new Vector2(740, 1060) * scale, box.BottomRight);
        Near(offset + new Vector2(640, 1010) * scale, box.Position);
        Near(new Vector2(200, 100) * scale, box.Size);
        Near(offset + new Vector2(10, 20) * scale, world.Command("corner").TopLeft);
    }

    [Fact]
    public void Anchors_stretch_with_the_parent_and_plain_children_fill_it()
    {
        var world = new World(1080, 1920);
        var canvas = world.Canvas();
        var panel = world.Centred(canvas, "panel", Vector2.Zero, new(600, 400));            // 240..840 × 760..1160
        // Stretched over the whole panel with a size of -40, which takes 20 off each side: 600 ×
        // 400 becomes 560 × 360 at (260, 780).
        var inset = world.Element(panel, "inset", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -40));
        // Spans the panel's bottom edge at y = 1160 with its pivot at its own bottom. Moved up by
        // 10, it ends at 1150 and, being 100 high, starts at 1050.
        var bar = world.Element(panel, "bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 100));
        // A size of zero leaves exactly the anchored span, the right half of the panel.
        var half = world.Element(panel, "half", new(0.5f, 0), new(1, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Has no RectTransform, so it takes over the rectangle of its parent, the inset.
        var filler = world.Scene.CreateObject("filler", inset.Transform);
        filler.AddComponent(new UIImage());

        world.Step();
        var rt = (SceneObject o) => o.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(260, 780), new Vector2(560, 360)), rt(inset).CanvasRect);
        Assert.Equal((new Vector2(240, 1050), new Vector2(600, 100)), rt(bar).CanvasRect);
        Assert.Equal((new Vector2(540, 760), new Vector2(300, 400)), rt(half).CanvasRect);
        Near(new Vector2(260, 780), world.Command("filler").TopLeft);
        Near(new Vector2(820, 1140), world.Command("filler").BottomRight);
    }

    [Fact]
    public void A_turned_and_scaled_parent_carries_its_children_about_its_pivot()
    {
        var world = new World(1080, 1920);
        var canvas = world.Canvas();
        // Pivot at the bottom middle, like the multiplier arrow swinging on its base.
        var arrow = world.Element(canvas, "arrow", new(0.5f), new(0.5f), new(0.5f, 1f), Vector2.Zero, new(40, 200));
        arrow.AddComponent(new UIImage());
        // Sits in the middle of the arrow's top edge, 200 units above the pivot the arrow turns
        // on.
        var tip = world.Element(arrow, "tip", new(0.5f, 0f), new(0.5f, 0f), new(0.5f), Vector2.Zero, new(20, 20));
        tip.AddComponent(new UIImage());

        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // anticlockwise: the tip swings to the left
        world.Step();
        var pivot = new Vector2(540, 960);
        Near(pivot, arrow.GetComponent<RectTransform>()!.CanvasPivot);
        Near(pivot + new Vector2(-200, 0), tip.GetComponent<RectTransform>()!.CanvasPivot);
        var cmd = world.Command("arrow");
        Near(pivot, cmd.Position);
        // Draw commands count rotation clockwise on a screen whose y points down, so the sign is
        // the opposite of the Transform's angle.
        Assert.Equal(-90f, cmd.Rotation, 3);
        Near(new Vector2(40, 200), cmd.Size);
        // Before the turn the corner is at (-20, -200) from the pivot. A quarter turn
        // anticlockwise sends up to left and left to down, giving (-200, 20).
        Near(pivot + new Vector2(-200, 20), cmd.TopLeft); // top left corner turned down-left of the pivot

        arrow.Transform.LocalEulerAngles = Vector3.Zero;
        // Doubling the arrow doubles the tip's distance from the pivot to 400 as well as the tip's
        // own size, from 20 to 40.
        arrow.Transform.LocalScale = new Vector3(2, 2, 1);
        world.Step();
        Near(pivot + new Vector2(0, -400), tip.GetComponent<RectTransform>()!.CanvasPivot);
        Near(new Vector2(40, 40), world.Command("tip").Size);
    }

    [Fact]
    public void A_click_goes_to_the_top_most_button_and_only_when_released_over_it()
    {
        var world = new World(1080, 1920);
        var canvas = world.Canvas();
        var clicks = new List<string>();
        world.Button(canvas, "under", new(0, 0), new(300, 300), clicks);   // 390..690 × 810..1110
        world.Button(canvas, "over", new(200, 0), new(300, 300), clicks);  // 590..890 × 810..1110
        // Inside both buttons, which share x from 590 to 690. The one created later lies on top
        // and must win.
        var overlap = new Vector2(640, 960);

        world.Drag(overlap, overlap);
        Assert.Equal(["over"], clicks);

        // x = 450 is left of "over", so the lower button is reached.
        world.Drag(new Vector2(450, 960), new Vector2(450, 960));
        Assert.Equal(["over", "under"], clicks);

        clicks.Clear();
        // None of these may click, since press and release have to fall on the same button. The
        // first also shows that a release doesn't pass the click to the button it happens over.
        world.Drag(overlap, new Vector2(450, 960));   // pressed on one, released on the other
        world.Drag(new Vector2(100, 100), overlap);   // pressed on nothing
        world.Drag(overlap, new Vector2(1000, 960));  // dragged off
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_held_button_shows_its_pressed_tint_and_a_disabled_one_neither_tints_nor_clicks()
    {
        var world = new World(1080, 1920);
        var canvas = world.Canvas();
        var clicks = new List<string>();
        var ok = world.Button(canvas, "ok", new(0, -300), new(300, 200), clicks).GetComponent<UIButton>()!;
        ok.SceneObject.GetComponent<UIImage>()!.Color = new Rgba(255, 100, 0);
        var off = world.Button(canvas, "off", new(0, 300), new(300, 200), clicks).GetComponent<UIButton>()!;
        off.Interactable = false;

        world.Input.Held = true;
        world.Input.Position = new Vector2(540, 660);
        world.Step();
        Assert.Same(ok, world.Runtime.Ui.PressedButton);
        // The tint multiplies the image's own colour. Red going from 255 to 200 gives the factor
        // 200 / 255, and green becomes 100 × 200 / 255 = 78.4, stored as 78.
        Assert.Equal(new Rgba(200, 78, 0), world.Command("ok").Color);
        // This image keeps its default colour, so what is drawn equals the tint itself.
        Assert.Equal(off.DisabledTint, world.Command("off").Color);
        // Released where it was pressed, so this is the click that puts "ok" in the list; the drag
        // further down is aimed at the disabled button and adds nothing.
        world.Input.Held = false;
        world.Step();
        Assert.Equal(new Rgba(255, 100, 0), world.Command("ok").Color);

        world.Drag(new Vector2(540, 1260), new Vector2(540, 1260));
        Assert.Equal(["ok"], clicks);
        Assert.Null(world.Runtime.Ui.PressedButton);
    }

    [Fact]
    public void An_inactive_panel_neither_draws_nor_takes_clicks()
    {
        var world = new World(1080, 1920);
        var canvas = world.Canvas();
        var clicks = new List<string>();
        world.Button(canvas, "behind", Vector2.Zero, new(400, 400), clicks);
        var panel = world.Centred(canvas, "panel", Vector2.Zero, new(800, 800));
        world.Button(panel, "front", Vector2.Zero, new(200, 200), clicks);

        // Switches off the panel and not the button, so the button has to be skipped because of
        // its parent.
        panel.SetActive(false);
        world.Drag(new Vector2(540, 960), new Vector2(540, 960));
        Assert.Equal(["behind"], clicks);
        foreach (var c in world.Runtime.Ui.BuildDrawList()) Assert.NotEqual("front", c.Source.Name);

        // With the panel back, "front" comes later in the tree than "behind" and lies over it at
        // the centre, so it takes the second click.
        panel.SetActive(true);
        world.Drag(new Vector2(540, 960), new Vector2(540, 960));
        Assert.Equal(["behind", "front"], clicks);
    }

    [Fact]
    public void An_image_that_takes_clicks_blocks_the_button_under_it()
    {
        var world = new World(1080, 1920);
        var canvas = world.Canvas();
        var clicks = new List<string>();
        world.Button(canvas, "button", Vector2.Zero, new(400, 400), clicks);
        var cover = world.Centred(canvas, "cover", Vector2.Zero, new(1080, 1920));
        // No button is attached: being a raycast target is enough to stop the click, however
        // transparent the image is.
        var image = cover.AddComponent(new UIImage { Color = new Rgba(0, 0, 0, 120) });

        world.Drag(new Vector2(540, 960), new Vector2(540, 960));
        Assert.Empty(clicks);
        // Now the click passes through, although the cover still lies over the button.
        image.RaycastTarget = false;
        world.Drag(new Vector2(540, 960), new Vector2(540, 960));
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Pointer_over_interface_counts_raycast_targets_for_the_mouse_and_each_finger()
    {
        var world = new World(540, 960);
        var canvas = world.Canvas();
        world.Centred(canvas, "target", new(0, -400), new(400, 200)).AddComponent(new UIImage());           // px 170..370 × 230..330
        world.Centred(canvas, "decor", new(0, 400), new(400, 200)).AddComponent(new UIImage { RaycastTarget = false }); // px y 630..730

        // The window halves the canvas, so the comments above give pixels. The mouse and finger 3
        // are inside the target; finger 0 is on the decoration.
        world.Input.Position = new Vector2(270, 280);
        world.Input.Touches.Add(new Touch(0, new Vector2(270, 680), TouchPhase.Began));
        world.Input.Touches.Add(new Touch(3, new Vector2(300, 300), TouchPhase.Moved));
        world.Step();
        var ui = world.Runtime.Ui;
        // -1 asks about the mouse, other numbers about the finger with that id.
        Assert.True(ui.IsPointerOverUI(-1));
        Assert.False(ui.IsPointerOverUI(0));   // over the image that takes no clicks
        Assert.True(ui.IsPointerOverUI(3));
        Assert.False(ui.IsPointerOverUI(7));   // no such finger

        // The same query has run once already, so one-time costs of a first call stay out of the
        // comparison.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        ui.IsPointerOverUI(3);
        Assert.Equal(allocated, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Unturned, the camera looks along +z. The field of view of 60 degrees is vertical: in a
    /// window 600 px high, a point at depth 1 moves 300 / tan 30° ≈ 519.6 px per unit, a distance
    /// several expected values below rely on.
    /// </summary>
    private static Camera MainCamera(World world, Vector3 position, Vector3 euler)
    {
        var o = world.Scene.CreateObject("camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent(new Camera { FieldOfView = 60f });
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, true, 400f, 300f)]       // straight ahead: the centre
    [InlineData(0f, 0f, -10f, 0f, false, 0f, 0f)]         // behind
    [InlineData(10f, 0f, 0f, 90f, true, 400f, 300f)]      // turned to look along +x
    [InlineData(1f, 1f, 10f, 0f, true, 451.96f, 248.04f)] // right and up: right of and above the centre
    public void World_points_project_with_the_main_camera(float x, float y, float z, float yaw, bool visible, float px, float py)
    {
        var world = new World(800, 600);
        var camera = MainCamera(world, Vector3.Zero, new Vector3(0, yaw, 0));
        var point = new Vector3(x, y, z);
        // A point behind the camera returns false, and the test stops there without looking at the
        // pixel.
        Assert.Equal(visible, CameraMath.WorldToScreen(camera, point, 800, 600, out var pixel));
        if (!visible) return;
        Near(new Vector2(px, py), pixel);

        // The matrices the host renders with put the point on the same pixel.
        var clip = Vector4.Transform(new Vector4(point, 1f), CameraMath.ViewProjection(camera, 800, 600));
        // Dividing by w gives coordinates from -1 to 1, which are stretched over half the width
        // and half the height. y is flipped because it grows upwards in clip space and downwards
        // in pixels.
        Near(pixel, new Vector2((clip.X / clip.W + 1f) * 400f, (1f - clip.Y / clip.W) * 300f));
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void A_world_canvas_faces_the_camera_and_follows_its_object()
    {
        var world = new World(800, 600);
        MainCamera(world, Vector3.Zero, Vector3.Zero);
        // Stands off to the side, so the canvas would leave the centre of the window if this
        // camera were chosen over the one with the higher priority.
        var low = world.Scene.CreateObject("low-priority camera");
        low.Transform.Position = new Vector3(50, 0, 0);
        low.AddComponent(new Camera { Priority = -1 });

        var holder = world.Scene.CreateObject("holder");
        holder.Transform.Position = new Vector3(0, 0, 10);
        holder.Transform.EulerAngles = new Vector3(0, 45, 0); // ignored: the canvas faces the camera
        holder.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f });
        holder.AddComponent(new RectTransform { SizeDelta = new Vector2(200, 40) });
        var fill = world.Scene.CreateObject("fill", holder.Transform);
        // Fills the canvas because it has no RectTransform. The amount is out of range on purpose
        // and must reach the draw command as 1.
        fill.AddComponent(new UIImage { Fill = FillMethod.Horizontal, FillAmount = 1.5f });

        // 2 × 0.4 world units at depth 10: (300 / tan 30°) / 10 ≈ 51.96 pixels per unit.
        var cmd = world.Command("fill");
        Near(new Vector2(400, 300), cmd.Center);
        Near(new Vector2(103.92f, 20.78f), cmd.Size, 0.05f);
        Assert.Equal(0f, cmd.Rotation, 3);
        Assert.Equal(1f, cmd.FillAmount);

        // No frame is stepped after the move; the next build of the draw list has to notice it.
        holder.Transform.Position = new Vector3(0, 0, -5); // behind the camera
        Assert.DoesNotContain(world.Runtime.Ui.BuildDrawList().ToArray(), c => c.Source == fill);
    }

    [Theory]
    [InlineData(20f, 51.96f)]    // far: its natural size (2 units at depth 20 on an 800×600 window)
    [InlineData(1f, 800f)]       // 1039 px natural: held at the window's width
    [InlineData(0.5f, 0f)]       // over twice the window's width: not drawn
    public void A_world_canvas_with_a_screen_share_never_outgrows_the_window(float depth, float expectedWidth)
    {
        // The natural width is 2 × 519.6 / depth: 51.96 px at 20, 1039 at 1 and 2078 at 0.5. The
        // second is held at 800, while the third exceeds 1600 and is dropped.
        var world = new World(800, 600);
        MainCamera(world, Vector3.Zero, Vector3.Zero);
        var holder = world.Scene.CreateObject("label");
        holder.Transform.Position = new Vector3(0, 0, depth);
        holder.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, MaxScreenShare = 1f });
        holder.AddComponent(new RectTransform { SizeDelta = new Vector2(200, 40) });
        var text = world.Scene.CreateObject("text", holder.Transform);
        text.AddComponent(new UIText { Text = "FLAT", FontSize = 80f });

        var commands = world.Runtime.Ui.BuildDrawList().ToArray().Where(c => c.Source == text).ToArray();
        // Zero marks the case in which nothing is expected, so there is no command to measure.
        if (expectedWidth == 0f)
        {
            Assert.Empty(commands);
            return;
        }
        var cmd = Assert.Single(commands);
        Assert.Equal(expectedWidth, cmd.Size.X, 0.1f);
        // The canvas is 200 units wide, so one unit is expectedWidth / 200 pixels and the font
        // follows the same factor: 80 becomes 320 when the width is held at 800.
        Assert.Equal(80f * expectedWidth / 200f, cmd.FontSize, 0.1f); // the text shrinks with its canvas
    }

    [Fact]
    public void The_draw_list_runs_canvases_by_sort_order_then_the_tree_depth_first()
    {
        var world = new World(540, 960);
        // Created first but sorted last, so creation order alone can't produce the expected list.
        var top = world.Canvas("top", sortOrder: 5);
        top.AddComponent(new UIImage());
        var bottom = world.Canvas("bottom", sortOrder: -1);
        var a = world.Centred(bottom, "a", Vector2.Zero, new(100, 100));
        a.AddComponent(new UIImage());
        // Image and text on one object give two commands, image first, and both come before the
        // child "a1". The sibling "b" follows once that branch is done.
        a.AddComponent(new UIText { Text = "A" });
        world.Centred(a, "a1", Vector2.Zero, new(10, 10)).AddComponent(new UIImage());
        world.Centred(bottom, "b", Vector2.Zero, new(100, 100)).AddComponent(new UIImage());
        // Shares sort order 5 with "top" and is created after it, yet is drawn before it: on a
        // tie, the world canvas goes under the screen canvas.
        var world0 = world.Scene.CreateObject("in-world");
        world0.AddComponent(new Canvas { Mode = CanvasMode.World, SortOrder = 5 });
        world0.AddComponent(new UIImage());
        // Placed ten units back, so the in-world canvas at the origin is in front of the camera
        // and gets drawn.
        MainCamera(world, new Vector3(0, 0, -10), Vector3.Zero);

        var order = new List<string>();
        foreach (var c in world.Runtime.Ui.BuildDrawList()) order.Add($"{c.Source.Name}:{c.Kind}");
        Assert.Equal(["a:Rectangle", "a:Text", "a1:Rectangle", "b:Rectangle", "in-world:Rectangle", "top:Rectangle"], order);
    }

    [Theory]
    [InlineData(TextAlign.Left, 440f)]
    [InlineData(TextAlign.Center, 490f)]
    [InlineData(TextAlign.Right, 540f)]
    public void Text_is_aligned_with_the_hosts_measure(TextAlign align, float x)
    {
        var world = new World(1080, 1920);
        world.Runtime.Ui.MeasureText = (text, size) => text.Length * size; // "abcd" at 25 px: 100 px
        // The box covers 440..640 × 935..985. A text 100 px wide starts at 440 on the left, at 540
        // - 50 = 490 centred and at 640 - 100 = 540 on the right.
        var label = world.Centred(world.Canvas(), "label", Vector2.Zero, new(200, 50));
        label.AddComponent(new UIText { Text = "abcd", FontSize = 25f, Align = align });

        var cmd = world.Command("label");
        Assert.Equal(25f, cmd.FontSize);
        // Vertically the text is centred by its font size: 960 - 25 / 2 = 947.5.
        Near(new Vector2(x, 947.5f), cmd.TextPosition);
    }

    [Theory]
    [InlineData("abcd", false, 25f)]       // 100 px in a 200 px box: as authored
    [InlineData("abcdefghijklmnop", false, 25f)] // 400 px, left to overflow
    [InlineData("abcdefghijklmnop", true, 12.5f)] // 400 px shrunk to the box's 200
    [InlineData("abcd", true, 25f)]        // fits: never grown
    public void A_shrinking_text_keeps_to_its_box(string text, bool shrink, float fontSize)
    {
        var world = new World(1080, 1920);
        // Width is characters × size, so sixteen characters at 25 take 400 px. Fitting them into
        // 200 halves the font to 12.5, while four characters take 100 and keep 25.
        world.Runtime.Ui.MeasureText = (t, size) => t.Length * size;
        var label = world.Centred(world.Canvas(), "label", Vector2.Zero, new(200, 50));
        label.AddComponent(new UIText { Text = text, FontSize = 25f, ShrinkToFit = shrink });

        var cmd = world.Command("label");
        Assert.Equal(fontSize, cmd.FontSize, 0.01f);
        // Checked just for shrinking texts, because one left to overflow may start outside the
        // box, whose left edge is at 440.
        if (shrink) Assert.True(cmd.TextPosition.X >= 440f - 0.01f, "starts inside the box");
    }

    [Fact]
    public void Building_a_warm_draw_list_allocates_nothing()
    {
        var world = new World(1280, 720);
        MainCamera(world, Vector3.Zero, Vector3.Zero);
        var canvas = world.Canvas();
        var clicks = new List<string>();
        for (var i = 0; i < 100; i++)
        {
            var b = world.Button(canvas, $"button{i}", new(i, i), new(100, 60), clicks);
            // Different angles make the measured build go through rotated elements too.
            b.Transform.LocalEulerAngles = new Vector3(0, 0, i);
            world.Centred(b, $"label{i}", Vector2.Zero, new(100, 60)).AddComponent(new UIText { Text = "Play", Outline = Rgba.Black });
        }
        var bar = world.Scene.CreateObject("bar");
        bar.Transform.Position = new Vector3(0, 1, 8);
        bar.AddComponent(new Canvas { Mode = CanvasMode.World });
        world.Scene.CreateObject("fill", bar.Transform).AddComponent(new UIImage { Fill = FillMethod.Radial, FillAmount = 0.3f });
        // The held pointer keeps press handling in play during the stepped frame.
        world.Input.Held = true;
        world.Input.Position = new Vector2(640, 360);
        world.Step();

        var ui = world.Runtime.Ui;
        // A hundred images, a hundred labels and the bar's fill make 201 commands; the outlines
        // add none. This first build also lets buffers grow to their working size before the
        // measurement.
        Assert.Equal(201, ui.BuildDrawList().Length);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var count = ui.BuildDrawList().Length;
        // Read before the assertions, which may allocate themselves.
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(201, count);
        Assert.Equal(0, after - before);
    }
}
