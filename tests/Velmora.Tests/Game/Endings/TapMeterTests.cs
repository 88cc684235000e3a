/*
 * Runs the tap meter inside an EndingScene and checks how taps raise its value, how it drains, and
 * what the finish records. ShowingMeter brings each scene to the state that shows the meter; the
 * tests then tap, press or hold fingers, run frames, and read the value. Entering the Ending state
 * is what passes the value on to the meter stretch, so tests of the recorded result read it only
 * after that change.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Platform.Input;
using Velmora.Platform.UI;

using static Velmora.Tests.ScriptedTouches;

namespace Velmora.Tests.Game.Endings;

public sealed class TapMeterTests
{
    /// <summary>
    /// Passes through InGame for a frame first, so the meter is shown by a real change of state. A
    /// null tap value or speed keeps the scene's own setting, and the caller must dispose the
    /// scene.
    /// </summary>
    private static EndingScene ShowingMeter(EndingKind kind = EndingKind.Simple, float? tapValue = null, float? decreaseSpeed = null)
    {
        var scene = new EndingScene(kind: kind);
        if (tapValue is { } tap) scene.Meter.TapValue = tap;
        if (decreaseSpeed is { } speed) scene.Meter.DecreaseSpeed = speed;
        scene.Flow.EnterState(GameStates.InGame);
        scene.Frame();
        scene.Flow.EnterState(GameStates.BeforeSimpleEndingState);
        return scene;
    }

    /// <summary>
    /// With a drain of 0.5, each tap adds 0.3 and then loses 0.05, so the value after each of four
    /// taps is 0.25, 0.5, 0.75 and, from 1.05 capped to 1, 0.95.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 0f)]
    [InlineData(0.5f, 1, 0.25f)] // +0.3, then two frames of draining 0.025
    [InlineData(0.5f, 4, 0.95f)] // the fourth tap is capped at the slider's maximum of 1
    [InlineData(0f, 1, 0.3f)]
    [InlineData(0f, 4, 1f)]
    public void Taps_push_the_meter_up_to_its_maximum_it_drains_down_to_zero_and_the_finish_records_it(float decreaseSpeed, int taps, float recorded)
    {
        using var scene = ShowingMeter(decreaseSpeed: decreaseSpeed);
        // These frames drain a meter that is already empty, which shows that it stops at zero and
        // does not go negative.
        scene.Frames(3);
        Assert.Equal(0f, scene.Meter.ProgressBar);

        for (int i = 0; i < taps; i++) scene.Tap();
        Assert.Equal(recorded, scene.Meter.ProgressBar, 5);
        var fill = scene.MeterSlider.FillRect!;
        Assert.Equal(recorded, fill.AnchorMax.X, 5);

        scene.Flow.EnterState(GameStates.Ending);
        Assert.Equal(recorded, scene.MeterStretch.Progress, 5);
    }

    [Fact]
    public void A_tap_turns_the_tap_text_about_z_moves_it_within_the_shifted_disc_and_grows_it_with_the_value()
    {
        using var scene = ShowingMeter(tapValue: 1f, decreaseSpeed: 0f);
        var rect = scene.TapText.GameObject.GetComponent<ScreenRect>()!;

        scene.Tap();

        Assert.Equal(1f, scene.Meter.ProgressBar);
        Assert.Equal(new Vector3(2f), scene.TapText.LocalScale);
        // A turn about z is the only kind that leaves the z axis where it was, so this checks the
        // axis whatever the angle is.
        var turned = Vector3.Transform(Vector3.UnitZ, scene.TapText.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, turned) < 1e-5f, $"turned off the z axis: {turned}");
        // The viewport point was a point of the unit disc moved down and left by half the screen.
        var viewport = rect.AnchoredPosition / new Vector2(scene.World.ScreenWidth, scene.World.ScreenHeight);
        // Adding 0.5 to both parts undoes the shift, so the disc's centre, at viewport (-0.5,
        // -0.5), returns to zero and the length can be compared with the radius of 1.
        Assert.True((viewport + new Vector2(0.5f)).Length() <= 1f + 1e-5f, $"viewport point {viewport}");

        // Leaving the state and entering it again must put back the rotation, position and scale
        // that the tap changed.
        scene.Flow.EnterState(GameStates.InGame);
        scene.Flow.EnterState(GameStates.BeforeSimpleEndingState);
        Assert.Equal((Quaternion.Identity, Vector2.Zero, Vector3.One), (scene.TapText.Rotation, rect.AnchoredPosition, scene.TapText.LocalScale));
    }

    [Fact]
    public void Taps_while_the_meter_is_hidden_still_count_until_showing_it_resets_the_value()
    {
        using var scene = ShowingMeter(decreaseSpeed: 0.5f);
        scene.Frame();
        scene.Flow.EnterState(GameStates.InGame);

        scene.Tap();
        scene.Tap();
        // Two taps of 0.3 arrive whole although the drain speed is 0.5: a hidden meter does not
        // drain. With draining, the value would be 0.5.
        Assert.Equal(0.6f, scene.Meter.ProgressBar, 5);

        scene.Flow.EnterState(GameStates.BeforeSimpleEndingState);
        Assert.Equal(0f, scene.Meter.ProgressBar);
    }

    [Theory]
    [InlineData(EndingKind.Other)]
    [InlineData(EndingKind.None)]
    public void On_a_level_with_another_ending_or_none_the_meter_switches_off_and_records_zero(EndingKind kind)
    {
        using var scene = ShowingMeter(kind);
        Assert.False(scene.Meter.Enabled);

        scene.Tap();
        scene.Frames(2);
        scene.Flow.EnterState(GameStates.Ending);

        Assert.Equal(0f, scene.MeterStretch.Progress);
    }

    [Fact]
    public void Confirm_taps_count_while_the_first_finger_is_held_and_the_finger_counts_beside_them_but_a_second_finger_never()
    {
        using var scene = ShowingMeter(tapValue: 0.1f, decreaseSpeed: 0f);
        scene.Input.Hold(Finger(TouchPhase.Began, 300f));
        scene.Frame();
        // The touch-down has had its frame, so the finger is now held as stationary; left as
        // Began, it could count again in each later frame.
        scene.Input.Hold(Finger(TouchPhase.Stationary, 300f));
        Assert.Equal(0.1f, scene.Meter.ProgressBar, 5);

        for (int i = 0; i < 3; i++)
        {
            scene.Input.Press(InputActions.Confirm);
            scene.Frame();
        }
        Assert.Equal(0.4f, scene.Meter.ProgressBar, 5);

        // Another finger touching down beside the first counts for nothing; a confirm in the same frame does.
        scene.Input.Hold(Finger(TouchPhase.Stationary, 300f), Finger(TouchPhase.Began, 600f, fingerId: 1));
        scene.Input.Press(InputActions.Confirm);
        scene.Frame();
        // Only one step of 0.1 is added to 0.4; counting the second finger as well would give 0.6.
        Assert.Equal(0.5f, scene.Meter.ProgressBar, 5);
    }
}
