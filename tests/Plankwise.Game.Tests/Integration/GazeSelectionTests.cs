/*
 * Exercises selection by gaze tap and by mouse, using a camera that casts real rays at two
 * buttons. The constructor sets up the camera, its selection ring, both buttons and a counter for
 * each, then runs a frame. Tests turn the head or replace the input source, advance frames so the
 * ray and the input are evaluated, and compare the counters. Checking both counters also shows
 * that the other button was not selected by mistake.
 */
using System.Numerics;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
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
        // Set before the gaze arrives, so the ring never has a reason to appear for this button.
        left.isSelectable = false;
        rig.LookAt(LeftAt);
        rig.Frames(1);
        Assert.False(ring.IsShown);
        Assert.False(left.m_GazeOver);

        Tap();
        // Places the pointer on the button itself, so the click is refused by the button's own
        // state and not because it missed.
        rig.Input.Pointer = left.GameObject;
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
