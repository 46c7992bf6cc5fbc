using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// Mouse, keyboard and gamepad as the headset: the head follows the mouse (pointer captured) or the right
/// stick; tap = left button, Space or gamepad A; back = Esc, Backspace or gamepad B; Tab frees the pointer so
/// objects are clicked directly; H takes the headset off and puts it back on; window focus is input focus.
/// </summary>
sealed class DesktopInput : IInputSource
{
    readonly HeadLook look = new();
    bool focused = true;

    public bool PointerFree { get; private set; }
    public HeadLook Look => look;

    /// <summary>The view the free pointer's ray is cast through (raylib's space).</summary>
    public Func<Camera3D>? CameraProvider { get; set; }

    public void Capture()
    {
        if (PointerFree) return;
        Raylib.DisableCursor();
        look.Captured();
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
        if (!focused) { headset.HeadRotation = look.Rotation; return; }

        if (Raylib.IsKeyPressed(KeyboardKey.H))
        {
            if (headset.IsMounted) headset.RaiseUnmounted(); else headset.RaiseMounted();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            PointerFree = !PointerFree;
            if (PointerFree) Raylib.EnableCursor(); else Capture();
        }

        if (!PointerFree) look.Mouse(Raylib.GetMouseDelta());
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad)
            look.Stick(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)), Raylib.GetFrameTime());
        headset.HeadRotation = look.Rotation;

        bool padA = pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
        bool padB = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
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
}
