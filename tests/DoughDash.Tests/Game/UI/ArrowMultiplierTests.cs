/*
 * Checks how the arrow's angle becomes a cash multiplier and how the swing turns round at its
 * limits. MultiplierAt works on a signed angle, while GetMultiplier starts from the local Euler
 * angle, which can read as 0 to 360. The later tests set the arrow's state directly and then step
 * the world, so the frame length decides how far it moves.
 */
using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.UI;

public sealed class ArrowMultiplierTests
{
    /// <summary>
    /// The zones are not symmetric. On the positive side an edge belongs to the inner zone (22
    /// gives 5), on the negative side to the outer one (-24.8 gives 4, -69 gives 2).
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(22f, 5)]
    [InlineData(22.01f, 3)]
    [InlineData(68f, 3)]
    [InlineData(68.01f, 2)]
    [InlineData(85f, 2)]
    [InlineData(-24.79f, 5)]
    [InlineData(-24.8f, 4)]
    [InlineData(-68.99f, 4)]
    [InlineData(-69f, 2)]
    [InlineData(-85f, 2)]
    public void Zones_by_angle_are_2_3_5_4_2_with_the_edges_on_the_inner_side(float angle, int multiplier)
    {
        Assert.Equal(multiplier, ArrowMultiplier.MultiplierAt(angle));
    }

    [Theory]
    [InlineData(300f, 4)] // reads as -60
    [InlineData(40f, 3)]
    [InlineData(350f, 5)]
    [InlineData(275f, 2)]
    public void The_multiplier_is_read_from_the_arrows_local_rotation(float localZ, int multiplier)
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        ui.arrow._rt.LocalEulerAngles = new Vector3(0, 0, localZ);
        Assert.Equal(multiplier, ui.arrow.GetMultiplier());
    }

    [Fact]
    public void A_frame_past_the_range_clamps_to_it_and_turns_the_swing_back()
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        var arrow = ui.arrow;
        arrow._currentRotation = -84.8f;
        arrow._canRotate = true;

        w.Runtime.Step(0.04f); // 15 degrees a second: this frame would reach -85.4
        Assert.Equal(-85f, arrow._currentRotation);
        // Direction -1 goes with a rising angle: the next 0.02 s adds 0.3 degrees, from -85 to
        // -84.7.
        Assert.Equal(-1, arrow._rotationDirection);
        Assert.Equal(275f, arrow._rt.LocalEulerAngles.Z, 0.01f);

        w.Runtime.Step(0.02f);
        Assert.Equal(-84.7f, arrow._currentRotation, 0.0001f);
    }

    [Fact]
    public void A_stopped_arrow_keeps_its_angle_but_still_reports_unless_the_ui_says_stop()
    {
        using var w = new UiWorld();
        var ui = w.Ui(levelCash: 100);
        ui.arrow._rt.LocalEulerAngles = new Vector3(0, 0, 40);
        w.Step(0.1f);
        // 40 degrees lies in the 3 zone, so 100 becomes 300.
        Assert.Equal(300, ui.rewardedCashAmount);
        Assert.Equal(40f, ui.arrow._rt.LocalEulerAngles.Z, 0.01f);

        ui.stopArrowMovement = true;
        // Angle 0 would give 5 times 100, so an amount still at 300 shows that reporting has
        // stopped.
        ui.arrow._rt.LocalEulerAngles = new Vector3(0, 0, 0);
        w.Step(0.1f);
        Assert.Equal(300, ui.rewardedCashAmount);
    }
}
