using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Game.Level;
using Xunit;

namespace DoughDash.Tests.Game.Level;

public sealed class MovementTests
{
    [Theory]
    [InlineData(20f, 10f)]
    [InlineData(14f, 7f)]
    [InlineData(0f, 0f)]
    public void The_runner_covers_half_its_speed_per_second_along_z(float speed, float distance)
    {
        using var world = new GameWorld();
        var runner = world.Object("runner", position: new Vector3(1f, 0.5f, 0f));
        runner.AddComponent(new ForwardMovement { speed = speed });

        world.Run(1f);

        Assert.Equal(distance, runner.Transform.Position.Z, 3);
        Assert.Equal(1f, runner.Transform.Position.X);
        Assert.Equal(0.5f, runner.Transform.Position.Y);
    }

    [Fact]
    public void Dragging_steers_within_the_edges_at_most_one_unit_a_frame_and_lifting_stops_it()
    {
        // 60 frames per second on a 1080-pixel-wide screen: the step is exactly frame time × speed × pixels.
        var pointer = new ScriptedPointer();
        using var world = new GameWorld(pointer, new ScreenInfo { Width = 1080, Height = 1920 });
        var ui = world.Ui();
        var runner = world.Object("runner");
        var reader = runner.AddComponent<SwerveInputSystem>();
        var mover = runner.AddComponent(new SwerveMovement { swerveSpeed = 0.6f, minX = -4f, maxX = 4f });
        float X() => runner.Transform.LocalPosition.X;

        pointer.Held = true;
        pointer.X = 100f;
        world.Rt.Step(GameWorld.Frame); // pressed: only the finger position is taken
        Assert.Equal(0f, X());

        world.Rt.Step(GameWorld.Frame); // held still
        Assert.Equal(0f, reader.MoveFactorX);
        Assert.Equal(0f, X());

        pointer.X = 130f;
        world.Rt.Step(GameWorld.Frame);
        Assert.Equal(30f, reader.MoveFactorX);
        Assert.Equal(0.3f, X(), 4);
        Assert.True(reader.MovingRight);

        pointer.X = 5000f;
        world.Rt.Step(GameWorld.Frame);
        Assert.Equal(1f, mover.SwerveAmount);
        Assert.Equal(1.3f, X(), 4);

        // A far drag the other way stops at minX.
        for (var i = 0; i < 10; i++)
        {
            pointer.X -= 3000f;
            world.Rt.Step(GameWorld.Frame);
        }
        Assert.Equal(-4f, X());
        Assert.True(reader.MovingLeft && !reader.MovingRight);

        // An open panel ignores the drag: neither the factor nor the last finger position change.
        var factor = reader.MoveFactorX;
        var last = reader._lastFrameFingerPositionX;
        ui.PanelOpen = true;
        pointer.X = 9999f;
        world.Rt.Step(GameWorld.Frame);
        Assert.Equal(factor, reader.MoveFactorX);
        Assert.Equal(last, reader._lastFrameFingerPositionX);
        ui.PanelOpen = false;

        pointer.Held = false;
        world.Rt.Step(GameWorld.Frame);
        Assert.Equal(0f, reader.MoveFactorX);
        world.Run(0.5f);
        Assert.Equal(-4f, X());
    }

    public static TheoryData<int, int> Rates => new()
    {
        // frames per second, screen width in pixels
        { 30, 540 }, { 60, 540 }, { 144, 540 }, { 240, 540 },
        { 30, 1080 }, { 144, 1080 }, { 240, 1080 },
        { 60, 1440 }, { 240, 1440 }, { 30, 2160 },
    };

    /// <summary>
    /// Drags the pointer from a fifth of the screen by <paramref name="share"/> of its width over <paramref name="seconds"/>
    /// of real time at <paramref name="fps"/>, and returns how far the runner moved sideways.
    /// </summary>
    private static float Drag(int fps, int width, float share, float seconds)
    {
        var pointer = new ScriptedPointer();
        using var world = new GameWorld(pointer, new ScreenInfo { Width = width, Height = width * 16 / 9 });
        world.Ui();
        var runner = world.Object("runner");
        runner.AddComponent<SwerveInputSystem>();
        runner.AddComponent(new SwerveMovement { swerveSpeed = 0.6f, minX = -100f, maxX = 100f });
        var dt = 1f / fps;
        pointer.Held = true;
        pointer.X = width * 0.2f;
        world.Rt.Step(dt); // the press only takes the finger's position
        var frames = (int)MathF.Round(seconds * fps);
        for (var i = 0; i < frames; i++)
        {
            pointer.X += share * width / frames;
            world.Rt.Step(dt);
        }
        pointer.Held = false;
        world.Rt.Step(dt);
        Assert.Empty(world.Rt.Faults);
        return runner.Transform.LocalPosition.X;
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void One_drag_moves_the_runner_the_same_distance_at_any_frame_rate_and_window_width(int fps, int width)
    {
        // Half the screen's width in half a second: at 60 fps on 1080 pixels, 540 pixels × 0.6 ÷ 60 = 5.4 units.
        Assert.Equal(5.4f, Drag(60, 1080, 0.5f, 0.5f), 3);
        Assert.InRange(Drag(fps, width, 0.5f, 0.5f), 5.4f * 0.95f, 5.4f * 1.05f);

        // A flick of two widths in a tenth of a second meets the clamp (1 unit per sixtieth of a second) all the way.
        Assert.Equal(6f, Drag(60, 1080, 2f, 0.1f), 3);
        Assert.InRange(Drag(fps, width, 2f, 0.1f), 6f * 0.95f, 6f * 1.05f);
    }

    [Theory]
    [InlineData(30, 540)]
    [InlineData(60, 1080)]
    [InlineData(240, 540)]
    [InlineData(144, 1440)]
    public void A_held_arrow_key_steers_the_same_at_any_frame_rate_and_window_width(int fps, int width)
    {
        var keys = new HeldKeys();
        var screen = new ScreenInfo { Width = width, Height = width * 16 / 9 };
        using var world = new GameWorld(new DoughDash.Engine.Input.KeyboardFinger(keys, screen), screen);
        world.Ui();
        var runner = world.Object("runner");
        runner.AddComponent<SwerveInputSystem>();
        runner.AddComponent(new SwerveMovement { swerveSpeed = 0.6f, minX = -100f, maxX = 100f });

        keys.Right = true;
        world.Run(1f, 1f / fps);
        keys.Right = false;
        world.Rt.Step(1f / fps);

        // 0.65 widths a second: 0.65 × 1080 reference pixels × 0.6 ÷ 60 = 7.02 units in a second (less the press frame).
        Assert.InRange(runner.Transform.LocalPosition.X, 7.02f * 0.95f, 7.02f * 1.05f);
    }

    private sealed class HeldKeys : DoughDash.Engine.Input.IInputSource
    {
        public bool Right;
        public void Poll(DoughDash.Engine.Input.InputState state)
        {
            state.SetKey(DoughDash.Engine.Input.Key.Right, Right);
            state.SetPointer(false, new Vector2(0f, 300f));
        }
    }

    [Fact]
    public void A_finger_held_still_before_any_drag_marks_reset_after_a_second()
    {
        var pointer = new ScriptedPointer { Held = true, X = 50f };
        using var world = new GameWorld(pointer);
        var reader = world.Object("runner").AddComponent<SwerveInputSystem>();

        world.Run(0.9f);
        Assert.False(reader.Reset);
        world.Run(0.2f);
        Assert.True(reader.Reset);

        pointer.X = 60f;
        world.Run(1.5f);
        Assert.False(reader.Reset);
        Assert.Empty(world.Rt.Faults);
    }

    public static TheoryData<bool, bool, bool, Vector3> FollowerCases => new()
    {
        // followX, followY, followZ, position after one frame behind a target at (10, 20, 30) with offset 1
        { true, false, true, new Vector3(11f, 0f, 0f) },     // X wins over Z, at once
        { true, true, false, new Vector3(0f, 10.5f, 0f) },   // Y wins over X, smoothly (factor 0.5)
        { false, false, true, new Vector3(0f, 0f, 15.5f) },  // Z smoothly
        { false, false, false, new Vector3(0f, 0f, 31f) },   // no flag: z snaps
    };

    [Theory]
    [MemberData(nameof(FollowerCases))]
    public void The_camera_follower_moves_one_axis_by_precedence(bool x, bool y, bool z, Vector3 expected)
    {
        using var world = new GameWorld();
        var target = world.Object("target", position: new Vector3(10f, 20f, 30f));
        var camera = world.Object("camera");
        camera.AddComponent(new CameraFollower
        {
            followTarget = target.Transform, offset = 1f, followSmoothness = 5f, followX = x, followY = y, followZ = z,
        });

        world.Rt.Step(0.1f);

        var p = camera.Transform.Position;
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        Assert.Equal(expected.Z, p.Z, 4);
    }

    [Fact]
    public void The_camera_controller_closes_a_thirty_unit_gap_in_three_seconds_and_ignores_low_heights()
    {
        using var world = new GameWorld();
        var player = world.Object("player", position: new Vector3(0f, 0.5f, 50f));
        var camera = world.Object("camera", position: new Vector3(0f, 8f, 40f));
        var controller = camera.AddComponent(new CompleteCameraController
        {
            player = player, speed = 10f, FollowY = true, FollowZ = true, startFollow = true,
        });
        world.Rt.Step(GameWorld.Frame);
        Assert.Equal(new Vector3(0f, 7.5f, -10f), controller.offset);

        camera.Transform.Position = new Vector3(0f, 8f, 10f); // 30 units behind its offset
        world.Run(2.9f);
        Assert.InRange(camera.Transform.Position.Z, 38.5f, 39.5f);
        world.Run(0.2f);
        Assert.Equal(40f, camera.Transform.Position.Z);
        Assert.Equal(8f, camera.Transform.Position.Y); // the player is below height 1

        player.Transform.Position = new Vector3(0f, 2f, 50f);
        world.Rt.Step(GameWorld.Frame);
        Assert.Equal(9.5f, camera.Transform.Position.Y);
    }
}
