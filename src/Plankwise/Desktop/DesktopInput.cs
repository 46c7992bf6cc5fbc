using System.Numerics;
using Plankwise.Engine.Input;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// Mouse, keyboard and gamepad as the headset: the head follows the mouse (pointer captured) or the right
/// stick; tap = left button, Space or gamepad A; back = Esc, Backspace or gamepad B; Tab frees the pointer so
/// objects are clicked directly; H takes the headset off and puts it back on; window focus is input focus.
/// The devices are read once per drawn frame; presses reach the game's ticks through <see cref="Queue"/>.
/// </summary>
sealed class DesktopInput : IDisposable
{
    /// <summary>Raylib keeps this many key presses per frame.</summary>
    const int KeysPerFrame = 16;

    readonly HeadLook look = new();
    readonly InputQueue queue = new();
    readonly KeyboardKey[] pressed = new KeyboardKey[KeysPerFrame];
    int pressedCount;
    bool focused = true;
    // Where it can be had, the X server's own record of presses; raylib's misses clicks shorter than a frame.
    readonly X11PressReader? presses = X11PressReader.TryOpen();

    public bool PointerFree { get; private set; }

    /// <summary>Something else steers the head (the window's show-me): the mouse and stick leave it alone.</summary>
    public bool HeadHeld { get; set; }

    /// <summary>The keys that went down in this drawn frame.</summary>
    public ReadOnlySpan<KeyboardKey> PressedKeys => pressed.AsSpan(0, pressedCount);
    public HeadLook Look => look;
    public InputQueue Queue => queue;

    /// <summary>The view the free pointer's ray is cast through (raylib's space).</summary>
    public Func<Camera3D>? CameraProvider { get; set; }

    public void Capture()
    {
        if (PointerFree) return;
        Raylib.DisableCursor();
        look.Captured();
    }

    /// <summary>Whether the key went down in this drawn frame, even if it is already up again.</summary>
    public bool Pressed(KeyboardKey key)
    {
        for (int i = 0; i < pressedCount; i++) if (pressed[i] == key) return true;
        return false;
    }

    /// <summary>Reads every device once for this drawn frame.</summary>
    public void ReadFrame(HeadsetRuntime headset, float frameSeconds)
    {
        // Raylib's queue holds each key press of the frame, even one released before the frame ended.
        pressedCount = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (pressedCount < pressed.Length) pressed[pressedCount++] = (KeyboardKey)k;

        int clicks = presses?.TakePresses(1) ?? (Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0);
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (focused) { queue.Change(HeadsetChange.FocusGained); Capture(); }
            else queue.Change(HeadsetChange.FocusLost);
            // The click that brought the window back selects nothing.
            clicks = 0;
        }
        if (!focused)
        {
            queue.BackDown = false;
            queue.PointerRay = null;
            if (!HeadHeld) headset.HeadRotation = look.Rotation;
            return;
        }

        if (Pressed(KeyboardKey.H))
            queue.Change(queue.MountedAfterQueue(headset.IsMounted) ? HeadsetChange.Unmount : HeadsetChange.Mount);
        if (Pressed(KeyboardKey.Tab))
        {
            PointerFree = !PointerFree;
            if (PointerFree) Raylib.EnableCursor(); else Capture();
        }

        var motion = Raylib.GetMouseDelta();
        if (!PointerFree && !HeadHeld) look.Mouse(motion);
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad && !HeadHeld)
            look.Stick(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)), frameSeconds);
        if (!HeadHeld) headset.HeadRotation = look.Rotation;

        if (Pressed(KeyboardKey.Space) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
            queue.Tap();
        // A free pointer's click outside the window (on its way to another one) is not ours.
        if (PointerFree && !Raylib.IsCursorOnScreen()) clicks = 0;
        if (Pressed(KeyboardKey.Escape) || Pressed(KeyboardKey.Backspace)) queue.Back();
        queue.BackDown = Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Backspace)
                         || (pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));

        (Vector3, Vector3)? ray = null;
        if (PointerFree && CameraProvider != null)
        {
            var r = Raylib.GetScreenToWorldRay(Raylib.GetMousePosition(), CameraProvider());
            ray = (new Vector3(-r.Position.X, r.Position.Y, r.Position.Z), new Vector3(-r.Direction.X, r.Direction.Y, r.Direction.Z));
        }
        queue.PointerRay = ray;
        for (int i = 0; i < clicks; i++)
        {
            if (PointerFree) queue.Click(ray); else queue.Tap();
        }
    }

    public void Dispose() => presses?.Dispose();
}
