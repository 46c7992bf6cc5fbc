using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// Mouse, keyboard and gamepad as the headset: the head follows the mouse (pointer captured), tap = left
/// button / Space / gamepad A, back = Esc / Backspace / gamepad B, Tab frees the pointer for direct clicking,
/// H takes the headset off and on, window focus is input focus.
/// </summary>
sealed class DesktopInput : IInputSource
{
    float yaw, pitch;
    bool focused = true;
    public bool PointerFree { get; private set; }
    public float Sensitivity { get; set; } = 0.12f;
    public Func<Camera3D>? CameraProvider { get; set; }

    public void Capture()
    {
        if (!PointerFree) Raylib.DisableCursor();
    }

    public void Poll(InputSystem input)
    {
        var headset = input.Headset;
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (focused) { headset.RaiseFocusGained(); Capture(); }
            else headset.RaiseFocusLost();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.H))
        {
            if (headset.IsMounted) headset.RaiseUnmounted(); else headset.RaiseMounted();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            PointerFree = !PointerFree;
            if (PointerFree) Raylib.EnableCursor(); else Raylib.DisableCursor();
        }

        if (!PointerFree)
        {
            var d = Raylib.GetMouseDelta();
            yaw += d.X * Sensitivity;
            pitch += d.Y * Sensitivity;
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            float rx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            float ry = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            float dt = Raylib.GetFrameTime();
            if (MathF.Abs(rx) > 0.15f) yaw += rx * 120f * dt;
            if (MathF.Abs(ry) > 0.15f) pitch += ry * 120f * dt;
        }
        pitch = Math.Clamp(pitch, -85f, 85f);
        yaw %= 360f;
        headset.HeadRotation = MathUtil.FromEuler(pitch, yaw, 0);

        bool padA = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
        bool padB = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || padA || (click && !PointerFree)) input.Tap = true;
        if (Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Backspace) || padB) headset.BackHeld = true;

        if (PointerFree && CameraProvider != null)
        {
            var ray = Raylib.GetScreenToWorldRay(Raylib.GetMousePosition(), CameraProvider());
            input.PointerRay = (new Vector3(-ray.Position.X, ray.Position.Y, ray.Position.Z), new Vector3(-ray.Direction.X, ray.Direction.Y, ray.Direction.Z));
            if (click) input.PrimaryButtonDown = true;
        }
    }

    /// <summary>Where the head looks (for a fresh scene the view starts straight ahead).</summary>
    public void Reset() { yaw = 0; pitch = 0; }
}
