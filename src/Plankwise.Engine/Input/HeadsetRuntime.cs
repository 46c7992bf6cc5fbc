using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Input;

/// <summary>The headset runtime seam: head pose, the back button, mount and focus notifications.</summary>
public sealed class HeadsetRuntime
{
    public event Action? Mounted;
    public event Action? Unmounted;
    public event Action? FocusGained;
    public event Action? FocusLost;

    /// <summary>Whether the game has the input focus now.</summary>
    public bool HasFocus { get; private set; } = true;
    public bool IsMounted { get; private set; } = true;

    /// <summary>Head orientation relative to the camera rig (identity = looking along world +z).</summary>
    public Quaternion HeadRotation { get; set; } = Quaternion.Identity;

    /// <summary>
    /// The head pose turned <paramref name="yawDegrees"/> right about y, then <paramref name="pitchDegrees"/> down
    /// about x, no roll: what the mouse steers and a script's <c>look</c> sets, by one computation so both agree bit for bit.
    /// </summary>
    public static Quaternion Look(float yawDegrees, float pitchDegrees) => MathUtil.FromEuler(pitchDegrees, yawDegrees, 0);

    /// <summary>The active controller's Back or button Two is held this frame.</summary>
    public bool BackHeld { get; set; }

    public void RaiseMounted() { IsMounted = true; Mounted?.Invoke(); }
    public void RaiseUnmounted() { IsMounted = false; Unmounted?.Invoke(); }
    public void RaiseFocusGained() { HasFocus = true; FocusGained?.Invoke(); }
    public void RaiseFocusLost() { HasFocus = false; FocusLost?.Invoke(); }
}
