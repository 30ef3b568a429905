/*
 * Checks that the press on "tap to play" already steers the hand, while the run itself starts only
 * at the release. Finger stands in for the device: the test sets its fields, and the next step
 * polls them.
 */
using System.Numerics;
using DoughDash.Engine.Input;
using DoughDash.Game.Level;
using Xunit;

namespace DoughDash.Tests.EndToEnd;

public sealed class TapToPlayDragTests
{
    /// <summary>One finger (as a touch, or as the mouse) the test moves by hand.</summary>
    private sealed class Finger : IInputSource
    {
        public bool Down, AsTouch;
        public Vector2 At;
        private bool _was;

        public void Poll(InputState state)
        {
            // A press yields Began, then Moved while held, then a single Ended on the first frame
            // up, and no touch after that. The pointer is reported in both modes.
            if (AsTouch && (Down || _was))
                state.AddTouch(new Touch(0, At, !Down ? TouchPhase.Ended : _was ? TouchPhase.Moved : TouchPhase.Began));
            state.SetPointer(Down, At);
            _was = Down;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finger_that_goes_down_on_tap_to_play_steers_from_its_first_drag_and_the_release_starts_the_run(bool touch)
    {
        using var game = new GameHarness();
        var finger = new Finger { AsTouch = touch };
        game.Input.Active = finger;
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        game.Step(3);
        var gm = GameManager.Instance!;
        var hand = gm.player.Transform;
        var screen = game.Runtime.Screen;

        finger.At = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f); // on "tap to play"
        finger.Down = true;
        game.Step();
        // Measured after the press frame, so the comparison below covers the drag alone.
        var x = hand.LocalPosition.X;
        finger.At += new Vector2(screen.Width * 0.05f, 0f);
        game.Step();
        Assert.True(hand.LocalPosition.X > x + 0.1f, $"the first drag frame left the hand at x {hand.LocalPosition.X}");
        Assert.False(gm.playerSpeed.Enabled); // the run starts at the release, as before

        finger.Down = false;
        game.Step(2);
        Assert.True(gm.playerSpeed.Enabled);
        Assert.Empty(game.Runtime.Faults);
    }
}
