using System.Numerics;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Tests.Integration;

/// <summary>The gaze kit through the real ray cast: a camera looking at buttons, taps and mouse clicks.</summary>
public class GazeSelectionTests
{
    /// <summary>
    /// The three points share the camera's height and differ only in x, so turning the head
    /// sideways is enough to move between them.
    /// </summary>
    static readonly Vector3 LeftAt = new(-1f, 1f, 4f), RightAt = new(1f, 1f, 4f), Ahead = new(0f, 1f, 4f);

    readonly Rig rig = new();
    readonly SelectionRing ring;
    readonly VRSelectInteractive left, right;
    int leftSelected, rightSelected;

    public GazeSelectionTests()
    {
        ring = rig.Camera(new Vector3(0, 1, 0)).GetComponent<SelectionRing>()!;
        left = Button("Left", LeftAt);
        right = Button("Right", RightAt);
        left.OnButtonSelected += () => leftSelected++;
        right.OnButtonSelected += () => rightSelected++;
        rig.Frames(1);
    }

    VRSelectInteractive Button(string name, Vector3 at)
    {
        VRSelectInteractive item = null!;
        rig.Add(name, at, go =>
        {
            // The ray needs a collider to hit. At 0.5 wide the buttons cover |x| from 0.75 to
            // 1.25, which leaves a gap around x = 0 for the Ahead view.
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.1f);
            go.AddComponent<GazeTarget>();
            item = go.AddComponent<VRSelectInteractive>();
        });
        return item;
    }

    void Tap()
    {
        // The tap takes effect when the next frame is processed, so setting the flag alone would
        // select nothing.
        rig.Input.Tap = true;
        rig.Frames(1);
    }

    [Fact]
    public void Gaze_RayOnButton_ShowsRingAndTapSelectsOnlyThatButton()
    {
        rig.LookAt(LeftAt);
        rig.Frames(1);
        Assert.True(left.m_GazeOver);
        Assert.False(right.m_GazeOver);
        Assert.True(ring.IsShown);

        Tap();
        Assert.Equal((1, 0), (leftSelected, rightSelected));
        Assert.Equal(0f, ring.Fill); // every item empties the fill after a completed selection

        rig.LookAt(RightAt);
        rig.Frames(1);
        Assert.False(left.m_GazeOver);
        Assert.True(right.m_GazeOver);
        Assert.True(ring.IsShown);
        // The left counter has to stay at 1, so the tap must follow the gaze and not the button
        // selected before.
        Tap();
        Assert.Equal((1, 1), (leftSelected, rightSelected));
    }

    [Fact]
    public void Gaze_RayLeavesButton_HidesRingAndTapSelectsNothing()
    {
        rig.LookAt(LeftAt);
        rig.Frames(1);
        rig.LookAt(Ahead); // between the buttons: the ray meets nothing
        rig.Frames(1);

        Assert.False(left.m_GazeOver);
        Assert.False(ring.IsShown);
        // Taps after the gaze has left, so a button that kept its gaze state would be selected
        // here.
        Tap();
        Assert.Equal((0, 0), (leftSelected, rightSelected));
    }

    [Fact]
    public void Gaze_UnselectableButton_ShowsNoRingAndIgnoresTapAndClick()
    {
        left.isSelectable = false;
        rig.LookAt(LeftAt);
        rig.Frames(1);
        Assert.False(ring.IsShown);
        Assert.False(left.m_GazeOver);

        Tap();
        rig.Input.PointerObject = left.GameObject;
        rig.Input.MouseDown = true;
        rig.Frames(1);
        Assert.Equal(0, leftSelected);
    }

    [Theory]
    [InlineData(false, true, 1)] // the pointer placed on the object (scripts)
    [InlineData(true, true, 1)]  // a free pointer's ray through the object
    [InlineData(true, false, 0)] // over it without a press
    public void Mouse_PointerOverButton_SelectsOnPressOnly(bool byRay, bool press, int expected)
    {
        // The head looks elsewhere: only the mouse can select.
        rig.LookAt(Ahead);
        rig.Frames(1);
        var eye = new Vector3(0, 1, 0);
        // Exactly one of object and ray is given. The ray runs from the eye along RightAt − eye =
        // (1, 0, 4), which is not unit length.
        rig.Rt.Input.Source = new OneFramePointer(byRay ? null : right.GameObject, byRay ? (eye, RightAt - eye) : null, press);
        // The pointer acts on the first poll only; the further frames would show a press that
        // selects more than once.
        rig.Frames(3);

        Assert.Equal(expected, rightSelected);
        Assert.Equal(0, leftSelected);
    }

    [Fact]
    public void Script_SelectAndClick_SelectThroughTheRealRayAndPointer()
    {
        // Right is chosen by gaze and Left by pointer, with 0.4 s between them. One count each
        // shows that both routes work in the same run and neither fires twice.
        var script = InputScript.Parse("0.1 select Right\n0.5 click Left");
        rig.Rt.Input.Source = new ScriptInputSource(script, rig.Rt);
        rig.Run(1.2);

        Assert.Equal((1, 1), (leftSelected, rightSelected));
        Assert.Equal(0, rig.Rt.ExceptionCount);
    }

    [Theory]
    // A plank 0.04 thick, 4 units away, in front of a wall: the tolerance (0.45°, about 0.03 there) forgives a
    // near miss above its edge, by gaze and by a free pointer, but not a clear one, and never a plain box.
    [InlineData(0.02f, true, true)]
    [InlineData(0.02f, false, true)]
    [InlineData(0.06f, true, false)]
    [InlineData(0.06f, false, false)]
    public void ThinPlank_NearMiss_PickedWithinTheToleranceOnly(float above, bool byGaze, bool picked)
    {
        int planks = 0;
        rig.Box("Wall", new Vector3(0, 1, 6), new Vector3(8, 8, 0.2f));
        rig.Box("Ledge", new Vector3(0, 2.5f, 4), new Vector3(1, 0.04f, 0.2f));
        rig.Add("Plank", new Vector3(0, 1.5f, 4), go =>
        {
            go.AddComponent<BoxCollider>().size = new Vector3(1, 0.04f, 0.2f);
            go.AddComponent<GazeTarget>();
            go.AddComponent<VRSelectInteractive>().OnButtonSelected += () => planks++;
        });
        rig.Frames(1);
        var eye = new Vector3(0, 1, 0);
        var aim = new Vector3(0, 1.52f + above, 3.9f);
        if (byGaze)
        {
            rig.LookAt(aim);
            rig.Frames(1);
            Tap();
        }
        else
        {
            rig.LookAt(Ahead);
            rig.Rt.Input.Source = new OneFramePointer(null, (eye, aim - eye), true);
            rig.Frames(2);
        }
        Assert.Equal(picked ? 1 : 0, planks);

        // The same miss next to a box that is not selectable stays a miss: the wall behind is what the gaze meets.
        rig.Rt.Input.Source = rig.Input;
        rig.LookAt(new Vector3(0, 2.52f + above, 3.9f));
        rig.Frames(1);
        var caster = rig.Rt.MainCamera!.GetComponent<GazeCaster>()!;
        Assert.Equal("Wall", caster.HitObject?.Name);
    }

    [Fact]
    public void Panel_InFrontOfAButton_StopsGazeAndPointer_UntilItGoes()
    {
        GazeBlocker blocker = null!;
        rig.Add("Panel", new Vector3(0.5f, 1, 2), go =>
        {
            go.AddComponent<Engine.UI.RectTransform>();
            blocker = go.AddComponent<GazeBlocker>();
        });
        rig.Frames(1);
        var eye = new Vector3(0, 1, 0);

        rig.LookAt(RightAt);
        rig.Frames(1);
        Assert.False(ring.IsShown);
        Tap();
        rig.Rt.Input.Source = new OneFramePointer(null, (eye, RightAt - eye), true);
        rig.Frames(2);
        Assert.Equal(0, rightSelected);

        // Moved aside by its layout (as a closing panel slides away), it no longer stands in the way.
        blocker.GetComponent<Engine.UI.RectTransform>()!.anchoredPosition = new Vector2(0, 3);
        rig.Rt.Input.Source = rig.Input;
        rig.Frames(1);
        Assert.True(ring.IsShown);
        Tap();
        Assert.Equal(1, rightSelected);
    }

    /// <summary>The mouse for one frame: over an object or along a ray, with the primary button pressed or not.</summary>
    sealed class OneFramePointer(Engine.Core.GameObject? over, (Vector3, Vector3)? ray, bool press) : IInputSource
    {
        /// <summary>
        /// Set on the first poll; later polls return early and leave the input as it is, so the
        /// press is written once.
        /// </summary>
        bool done;

        public void Poll(InputSystem input)
        {
            if (done) return;
            done = true;
            input.PointerObject = over;
            input.PointerRay = ray;
            input.PrimaryButtonDown = press;
        }
    }
}
