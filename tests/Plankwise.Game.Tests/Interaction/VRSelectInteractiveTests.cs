/*
 * Drives selectable items through real engine frames and checks how they answer gaze, tap and
 * mouse press. The constructor plugs a ScriptedInput into the runtime and builds the camera whose
 * selection ring the items share; Item then makes a selectable that records its selections by
 * name. A test reports gaze straight to the GazeTarget, sets the input for one frame, runs that
 * frame and reads the recorded names and the ring. Because the input clears itself when polled, it
 * has to be set again before each frame that needs it.
 */
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Tests.Interaction;

public class VRSelectInteractiveTests
{
    readonly HeadlessHost host = new();
    readonly ScriptedInput input = new();
    readonly SelectionRing ring;

    Runtime Rt => host.Runtime;

    public VRSelectInteractiveTests()
    {
        Rt.Input.Source = input;
        ring = GazeKit.Camera(Rt.CreateObject("Main Camera")).GetComponent<SelectionRing>()!;
    }

    (GameObject go, VRSelectInteractive item, List<string> selected) Item(string name, string? clip = null)
    {
        var go = Rt.CreateObject(name);
        // The sound source must be there when the item is enabled: that is when it is looked up.
        if (clip != null) go.AddComponent<AudioSource>().clip = new AudioClip(clip, new float[2205]);
        var item = GazeKit.Selectable(go);
        var selected = new List<string>();
        // This handler gives the item a subscriber, which changes what activation does, so the
        // test without subscribers builds its object by hand.
        item.OnButtonSelected += () => selected.Add(name);
        return (go, item, selected);
    }

    void Tap() { input.Tap = true; host.Frames(1); }

    [Fact]
    public void Selection_SeveralItemsInView_ActivatesOnlyTheGazedItem()
    {
        var a = Item("A");
        var b = Item("B");
        host.Frames(1);

        a.go.GetComponent<GazeTarget>()!.ReportOver();
        Assert.True(ring.IsShown);
        Tap();

        Assert.Equal(["A"], a.selected);
        Assert.Empty(b.selected);
        Assert.Equal(0f, ring.Fill);

        // Gaze moves on to B: A hides the ring, B shows it again.
        a.go.GetComponent<GazeTarget>()!.ReportOut();
        b.go.GetComponent<GazeTarget>()!.ReportOver();
        Tap();
        Assert.Equal(["A"], a.selected);
        Assert.Equal(["B"], b.selected);

        // With the gaze gone the tap has no target, so B keeps the single entry from before.
        b.go.GetComponent<GazeTarget>()!.ReportOut();
        Assert.False(ring.IsShown);
        Tap();
        Assert.Single(b.selected);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]
    public void Selectable_GazeAndMouse_FollowIsSelectable(bool selectable, bool ringShown, int mouseSelections)
    {
        var (go, item, selected) = Item("Plank");
        // Set before the gaze arrives, because that is when the flag takes effect.
        item.isSelectable = selectable;
        host.Frames(1);

        go.GetComponent<GazeTarget>()!.ReportOver();
        Assert.Equal(ringShown, ring.IsShown);
        Assert.Equal(ringShown, item.m_GazeOver);
        // The gaze leaves first so that the selections counted below can only come from the
        // pointer.
        go.GetComponent<GazeTarget>()!.ReportOut();

        // Pointer over without a press does nothing; a press selects when selectable.
        input.PointerObject = go;
        host.Frames(1);
        input.PointerObject = go;
        input.MouseDown = true;
        host.Frames(1);
        // The count spans both pointer frames: if hovering alone selected, the first row would
        // give 2 instead of 1.
        Assert.Equal(mouseSelections, selected.Count);
    }

    /// <summary>
    /// The flag decides whether an arriving gaze is accepted, not whether a tap is. Clearing it
    /// under a resting gaze therefore changes nothing until the gaze leaves and returns.
    /// </summary>
    [Fact]
    public void MadeUnselectableWhileGazed_StillActivatesUntilGazeLeaves()
    {
        var (go, item, selected) = Item("Plank");
        var target = go.GetComponent<GazeTarget>()!;
        host.Frames(1);

        target.ReportOver();
        item.isSelectable = false;
        Tap();
        Assert.Single(selected);

        target.ReportOut();
        target.ReportOver();
        Assert.False(ring.IsShown);
        Tap();
        Assert.Single(selected);
    }

    [Fact]
    public void Activate_Subscribers_RunBeforeTheSound()
    {
        var (go, item, _) = Item("Button", clip: "click");
        // Each handler notes how many sounds have been played when it runs, so two zeros prove
        // that both ran before the click.
        var playedDuringHandlers = new List<int>();
        item.OnButtonSelected += () => playedDuringHandlers.Add(Rt.Audio.Played.Count);
        item.OnButtonSelected += () => playedDuringHandlers.Add(Rt.Audio.Played.Count);
        host.Frames(1);

        go.GetComponent<GazeTarget>()!.ReportOver();
        Tap();

        Assert.Equal([0, 0], playedDuringHandlers);
        var played = Assert.Single(Rt.Audio.Played);
        Assert.Equal(("click", "Button"), (played.Clip, played.ObjectName));
    }

    [Fact]
    public void Activate_NoSubscribers_PlaysNoSound()
    {
        var go = Rt.CreateObject("Button");
        go.AddComponent<AudioSource>().clip = new AudioClip("click", new float[2205]);
        GazeKit.Selectable(go);
        host.Frames(1);

        go.GetComponent<GazeTarget>()!.ReportOver();
        Tap();
        // The gaze still rests on the button, so both ways of activating it are tried, by tap and
        // by mouse press.
        input.PointerObject = go;
        input.MouseDown = true;
        host.Frames(1);

        Assert.Empty(Rt.Audio.Played);
    }

    [Fact]
    public void Disabled_WhileGazed_HidesRingAndIsNotSelectedLater()
    {
        // The item sits before its gaze target, so it unsubscribes before the target reports the gaze leaving.
        var go = Rt.CreateObject("Panel");
        // Kept inactive while both components are added, so that one SetActive(true) enables them
        // together in the order added. GazeKit.Selectable would put the target first.
        go.SetActive(false);
        var item = go.AddComponent<VRSelectInteractive>();
        var target = go.AddComponent<GazeTarget>();
        int selected = 0;
        item.OnButtonSelected += () => selected++;
        go.SetActive(true);
        var other = Item("Other");
        host.Frames(1);

        target.ReportOver();
        go.SetActive(false);
        Assert.False(ring.IsShown);
        Assert.False(item.m_GazeOver);

        go.SetActive(true);
        // The tap is aimed at the other item; a gaze flag left over on the panel would raise its
        // count too.
        other.go.GetComponent<GazeTarget>()!.ReportOver();
        Tap();
        Assert.Equal(0, selected);
        Assert.Single(other.selected);
    }

    [Fact]
    public void GetInput_ClickOverObject_RaisesOnClick()
    {
        var go = Rt.CreateObject("Box");
        var relay = go.AddComponent<GetInput>();
        int clicks = 0;
        relay.OnClick += () => clicks++;
        host.Frames(1);

        // Hovering for a frame must not click; the press has to come while the pointer is over the
        // object.
        input.PointerObject = go;
        host.Frames(1);
        Assert.Equal(0, clicks);

        input.PointerObject = go;
        input.MouseDown = true;
        host.Frames(1);
        Assert.Equal(1, clicks);
    }
}
