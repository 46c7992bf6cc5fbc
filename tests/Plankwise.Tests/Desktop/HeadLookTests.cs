/*
 * Checks how HeadLook turns mouse and stick movement into yaw and pitch in degrees, and those into
 * a rotation. A new or newly captured look ignores its first SettleFrames mouse readings, so tests
 * that measure movement start from Settled. Dividing an angle by DefaultSensitivity gives the
 * mouse distance that produces it.
 */
using System.Numerics;
using Plankwise.Desktop;

namespace Plankwise.Tests.Desktop;

public class HeadLookTests
{
    /// <summary>
    /// Uses up the ignored readings with zero movement, leaving yaw and pitch at 0.
    /// </summary>
    static HeadLook Settled()
    {
        var look = new HeadLook();
        for (int i = 0; i < HeadLook.SettleFrames; i++) look.Mouse(Vector2.Zero);
        return look;
    }

    [Fact]
    public void Mouse_JustAfterCapture_TheCursorsJumpIsIgnored()
    {
        var look = new HeadLook();
        look.Mouse(new Vector2(900, -400));
        Settled();
        // Starts at 1 because the jump above already used one of the ignored readings; the next
        // movement is the first to count.
        for (int i = 1; i < HeadLook.SettleFrames; i++) look.Mouse(new Vector2(300, 300));
        Assert.Equal(0f, look.Yaw);
        Assert.Equal(0f, look.Pitch);

        look.Mouse(new Vector2(10, 5));
        Assert.Equal(10 * HeadLook.DefaultSensitivity, look.Yaw, 4);
        Assert.Equal(5 * HeadLook.DefaultSensitivity, look.Pitch, 4);

        // A new capture starts the ignoring again but keeps the angles reached so far.
        look.Captured();
        look.Mouse(new Vector2(800, 800));
        Assert.Equal(10 * HeadLook.DefaultSensitivity, look.Yaw, 4);
    }

    [Fact]
    public void Mouse_FarUpOrDownOrRound_PitchStopsShortAndYawWraps()
    {
        var look = Settled();
        look.Mouse(new Vector2(0, -10000));
        Assert.Equal(-HeadLook.PitchLimit, look.Pitch);
        // Starts from the upper limit, so the distance has to cover the whole range to reach the
        // lower one.
        look.Mouse(new Vector2(0, 20000));
        Assert.Equal(HeadLook.PitchLimit, look.Pitch);
        // Yaw is kept within one turn: 0 - 30 becomes 330.
        look.Mouse(new Vector2(-30 / HeadLook.DefaultSensitivity, 0));
        Assert.Equal(330f, look.Yaw, 3);
        // A NaN must be dropped, since once added it would stay in the yaw for good.
        look.Mouse(new Vector2(float.NaN, 0));
        Assert.Equal(330f, look.Yaw, 3);
    }

    [Fact]
    public void Rotation_RightAndDown_LooksRightAndDown()
    {
        var look = Settled();
        look.Mouse(new Vector2(90 / HeadLook.DefaultSensitivity, 0));
        var right = Vector3.Transform(Vector3.UnitZ, look.Rotation);
        Assert.Equal(1f, right.X, 4);

        // Undoes the yaw and pitches down 45 degrees. Both parts should be about 0.7071 in size,
        // hence the bounds of 0.7.
        look.Mouse(new Vector2(-90 / HeadLook.DefaultSensitivity, 45 / HeadLook.DefaultSensitivity));
        var down = Vector3.Transform(Vector3.UnitZ, look.Rotation);
        Assert.True(down.Y < -0.7f && down.Z > 0.7f, $"looking {down}");
    }

    [Fact]
    public void Stick_InsideDeadZone_DoesNotDrift()
    {
        var look = Settled();
        look.Stick(new Vector2(0.1f, -0.1f), 1f);
        Assert.Equal(0f, look.Yaw);
        // A full push for half a second turns by half of StickSpeed.
        look.Stick(new Vector2(1f, 0f), 0.5f);
        Assert.Equal(HeadLook.StickSpeed * 0.5f, look.Yaw, 3);
    }

    [Theory]
    [InlineData(0.0001f, HeadLook.MinSensitivity)]
    [InlineData(100f, HeadLook.MaxSensitivity)]
    [InlineData(float.NaN, HeadLook.DefaultSensitivity)]
    [InlineData(0.3f, 0.3f)]
    public void Sensitivity_OutOfRange_IsKeptUsable(float asked, float kept)
    {
        var look = new HeadLook { Sensitivity = asked };
        Assert.Equal(kept, look.Sensitivity);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(30f, 10f, 30f, 10f)]
    [InlineData(-30f, -20f, 330f, -20f)]
    [InlineData(200f, 60f, 200f, 60f)]
    [InlineData(90f, 89f, 90f, 85f)]
    public void Face_APoseSetOtherwise_TheMouseGoesOnFromIt(float yaw, float pitch, float expectedYaw, float expectedPitch)
    {
        var look = new HeadLook();
        // The angles are recovered from the rotation, then held to the same rules as mouse
        // movement: -30 becomes 330, and a pitch of 89 stops at 85.
        look.Face(Plankwise.Engine.Input.HeadsetRuntime.Look(yaw, pitch));
        Assert.Equal(expectedYaw, look.Yaw, 0.01f);
        Assert.Equal(expectedPitch, look.Pitch, 0.01f);
        // A pose with no direction leaves the look as it was.
        look.Face(default);
        Assert.Equal(expectedYaw, look.Yaw, 0.01f);
    }
}
