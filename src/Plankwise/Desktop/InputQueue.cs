using System.Numerics;
using Plankwise.Engine.Input;

namespace Plankwise.Desktop;

/// <summary>What a device did that the game must see once, whenever its next tick comes.</summary>
public enum HeadsetChange { Mount, Unmount, FocusGained, FocusLost }

/// <summary>
/// Device edges read once per drawn frame, handed to the game tick by tick: each press is seen by exactly one
/// tick, the next one, even when the key or button was already up again by then, and two presses in one frame
/// reach two ticks. Each kind has a small bounded queue (a burst beyond it is dropped, not delayed for
/// seconds); losing the focus drops the presses not yet seen.
/// </summary>
public sealed class InputQueue : IInputSource
{
    /// <summary>Presses of one kind kept for ticks still to come.</summary>
    public const int Capacity = 4;

    int taps, backs;
    readonly (Vector3 Origin, Vector3 Direction)?[] clicks = new (Vector3, Vector3)?[Capacity];
    int clickStart, clickCount;
    readonly HeadsetChange[] changes = new HeadsetChange[Capacity * 2];
    int changeStart, changeCount;

    /// <summary>Back is held down now (a level read each frame, on top of the queued presses).</summary>
    public bool BackDown { get; set; }

    /// <summary>The free pointer's ray in world space now, or null while the pointer is captured.</summary>
    public (Vector3 Origin, Vector3 Direction)? PointerRay { get; set; }

    public int PendingTaps => taps;
    public int PendingBacks => backs;
    public int PendingClicks => clickCount;
    public int PendingChanges => changeCount;

    public void Tap() { if (taps < Capacity) taps++; }

    public void Back() { if (backs < Capacity) backs++; }

    /// <summary>A primary-button press of the free pointer, along the ray it was made on.</summary>
    public void Click((Vector3 Origin, Vector3 Direction)? ray)
    {
        if (clickCount == Capacity) return;
        clicks[(clickStart + clickCount++) % Capacity] = ray;
    }

    /// <summary>Mount or focus change; a focus loss drops the presses made before it.</summary>
    public void Change(HeadsetChange change)
    {
        if (change == HeadsetChange.FocusLost) DropPresses();
        if (changeCount == changes.Length) return;
        changes[(changeStart + changeCount++) % changes.Length] = change;
    }

    /// <summary>Whether the headset will be on once the queued changes have reached the game.</summary>
    public bool MountedAfterQueue(bool mountedNow)
    {
        for (int i = 0; i < changeCount; i++)
        {
            var c = changes[(changeStart + i) % changes.Length];
            if (c == HeadsetChange.Mount) mountedNow = true;
            else if (c == HeadsetChange.Unmount) mountedNow = false;
        }
        return mountedNow;
    }

    public void DropPresses()
    {
        taps = backs = 0;
        clickStart = clickCount = 0;
    }

    /// <summary>At the start of a tick: every queued change, then at most one press of each kind.</summary>
    public void Poll(InputSystem input)
    {
        var headset = input.Headset;
        while (changeCount > 0)
        {
            var c = changes[changeStart];
            changeStart = (changeStart + 1) % changes.Length;
            changeCount--;
            switch (c)
            {
                case HeadsetChange.Mount: headset.RaiseMounted(); break;
                case HeadsetChange.Unmount: headset.RaiseUnmounted(); break;
                case HeadsetChange.FocusGained: headset.RaiseFocusGained(); break;
                case HeadsetChange.FocusLost: headset.RaiseFocusLost(); break;
            }
        }
        if (taps > 0) { taps--; input.Tap = true; }
        bool back = BackDown;
        if (backs > 0) { backs--; back = true; }
        if (back) headset.BackHeld = true;
        input.PointerRay = PointerRay;
        if (clickCount > 0)
        {
            var ray = clicks[clickStart];
            clickStart = (clickStart + 1) % Capacity;
            clickCount--;
            if (ray != null) input.PointerRay = ray;
            input.PrimaryButtonDown = true;
        }
    }
}
