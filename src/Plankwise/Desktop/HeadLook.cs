using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;

namespace Plankwise.Desktop;

/// <summary>
/// The head pose a mouse and a stick steer: yaw round world y, pitch clamped short of straight up and down.
/// Right after the pointer is captured the window system reports the jump from where the cursor was to the
/// captured centre as one huge motion; the first frames after a capture are therefore ignored.
/// </summary>
public sealed class HeadLook
{
    public const float PitchLimit = 85f;
    /// <summary>Frames of mouse motion dropped after the pointer is captured.</summary>
    public const int SettleFrames = 3;
    public const float MinSensitivity = 0.02f, MaxSensitivity = 0.6f, DefaultSensitivity = 0.12f;
    /// <summary>Degrees a second at full stick.</summary>
    public const float StickSpeed = 120f;
    const float StickDeadZone = 0.15f;

    int settle = SettleFrames;
    float sensitivity = DefaultSensitivity;

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }

    /// <summary>Degrees per pixel of mouse motion.</summary>
    public float Sensitivity
    {
        get => sensitivity;
        set => sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : DefaultSensitivity;
    }

    /// <summary>The pointer was (re)captured: the next few motions are the cursor's jump, not the player's.</summary>
    public void Captured() => settle = SettleFrames;

    /// <summary>Straight ahead: every scene starts looking the way its camera faces.</summary>
    public void Recentre()
    {
        Yaw = 0;
        Pitch = 0;
    }

    /// <summary>Looks where <paramref name="head"/> looks (its roll dropped), so the mouse takes over from a pose set otherwise.</summary>
    public void Face(Quaternion head)
    {
        var f = Vector3.Transform(Vector3.UnitZ, head);
        if (!float.IsFinite(f.X) || !float.IsFinite(f.Y) || !float.IsFinite(f.Z) || f.LengthSquared() < 1e-12f) return;
        f = Vector3.Normalize(f);
        Yaw = MathUtil.Wrap360(MathF.Atan2(f.X, f.Z) * (180f / MathF.PI));
        Pitch = Math.Clamp(-MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * (180f / MathF.PI), -PitchLimit, PitchLimit);
    }

    public void Mouse(Vector2 delta)
    {
        if (settle > 0) { settle--; return; }
        Turn(delta.X * sensitivity, delta.Y * sensitivity);
    }

    public void Stick(Vector2 axes, float dt)
    {
        float x = MathF.Abs(axes.X) > StickDeadZone ? axes.X : 0;
        float y = MathF.Abs(axes.Y) > StickDeadZone ? axes.Y : 0;
        Turn(x * StickSpeed * dt, y * StickSpeed * dt);
    }

    void Turn(float yawDegrees, float pitchDegrees)
    {
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees)) return;
        Yaw = MathUtil.Wrap360(Yaw + yawDegrees);
        Pitch = Math.Clamp(Pitch + pitchDegrees, -PitchLimit, PitchLimit);
    }

    /// <summary>Moving the mouse right turns right (+yaw) and down looks down (+pitch about x).</summary>
    public Quaternion Rotation => HeadsetRuntime.Look(Yaw, Pitch);
}
