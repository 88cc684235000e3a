/*
 * Checks Euler angle conversion in both directions by comparing turned vectors and rebuilt
 * rotations within a tolerance, because float trigonometry rarely lands on exact values.
 */
using System.Numerics;
using Velmora.Platform.Mathematics;
using static Velmora.Tests.Platform.Scene.LifecycleTests;

namespace Velmora.Tests.Platform.Scene;

public sealed class RotationTests
{
    public static TheoryData<Vector3, Vector3, Vector3> LeftHandedTurns => new()
    {
        // euler angles, vector turned, expected
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        // z first, then x, then y: +x rolls up to +y, then the yaw of 90 leaves +y where it is
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(LeftHandedTurns))]
    public void Euler_angles_follow_the_left_hand_rule_in_z_x_y_order(Vector3 euler, Vector3 vector, Vector3 expected)
    {
        AssertNear(expected, Vector3.Transform(vector, Rotation.Euler(euler)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var angles = Rotation.ToEuler(Rotation.Euler(x, y, z));
        var again = Rotation.Euler(angles);
        // A quaternion and its negation are the same rotation, hence the absolute value. Rotations
        // are compared, not angles, since 350 may read back as -10.
        Assert.True(MathF.Abs(Quaternion.Dot(again, Rotation.Euler(x, y, z))) > 0.9999f);
    }

    [Fact]
    public void Yaw_only_drops_pitch_and_roll()
    {
        var yaw = Rotation.YawOnly(Rotation.Euler(20, 70, -15));
        AssertNear(new Vector3(0, 70, 0), Rotation.ToEuler(yaw));
    }
}
