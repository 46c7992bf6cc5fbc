/*
 * Checks the GameGo toggle button, which moves 0.05 along Z when pressed in, flashes its material,
 * swaps its icon and raises SwithActivated with the new state. Build wires a button while it is
 * inactive and then enables it; Select toggles it by gaze and tap, and the events list collects
 * what it raises. Since Select runs only one frame, a test can look at what happens at once and
 * then use RunFor to see what follows the move.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;
using Plankwise.Game.Level;
using Plankwise.Game.Tests.Interaction;

namespace Plankwise.Game.Tests.Level;

public class GameGoTests
{
    const float StartZ = 1f;
    static readonly Color ColorA = new(0.2f, 0.4f, 0.6f, 1f);
    /// <summary>
    /// The material is only ever given ColorA; this is the second flash colour the button is
    /// expected to make from it, with the same RGB and alpha 0.9.
    /// </summary>
    static readonly Color ColorB = ColorA.WithAlpha(0.9f);

    readonly HeadlessHost host = new();
    readonly ScriptedInput input = new();
    readonly List<bool> events = new();
    GameObject go = null!;
    GameGo button = null!;
    Material material = null!;
    Image icon = null!;

    Runtime Rt => host.Runtime;

    public GameGoTests()
    {
        Rt.Input.Source = input;
        GazeKit.Camera(Rt.CreateObject("Main Camera"));
    }

    /// <summary>The button is built inactive and a listener subscribes before it is first enabled.</summary>
    void Build(bool isPressed, bool enableBackButton = false)
    {
        go = Rt.CreateObject("Play");
        // Enabling reads the fields set below, and an early listener would also catch an event
        // raised while enabling. That is what makes an empty events list proof of a silent start.
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(0, 0, StartZ);
        material = go.AddComponent<MeshRenderer>().Material;
        material.Color = ColorA;
        var item = GazeKit.Selectable(go);
        icon = Rt.CreateObject("Icon", go).AddComponent<Image>();
        icon.Sprite = new Sprite("home");
        button = go.AddComponent<GameGo>();
        button.isPressed = isPressed;
        button.enableBackButton = enableBackButton;
        button.m_GetInput = item;
        button.imageOnButton = icon;
        button.spritePlay = new Sprite("play");
        button.spriteReload = new Sprite("retry");
        button.SwithActivated += events.Add;
        go.SetActive(true);
    }

    void Select() => GazeKit.Select(host, input, go);
    float Z => go.Transform.Position.Z;

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.05f)]
    public void Enable_StartState_TakenSilentlyKeepingTheSceneIcon(bool isPressed, float pushed)
    {
        Build(isPressed);
        host.RunFor(0.2);
        Assert.Equal(StartZ + pushed, Z, 5);
        Assert.Equal(isPressed ? ColorB : ColorA, material.Color); // first flash step at 0.16 s shows colorB
        host.RunFor(0.8);
        Assert.Equal(ColorA, material.Color);
        // Two seconds in all, long enough for a late event or icon change from the start state to
        // show up.
        host.RunFor(1);
        Assert.Empty(events);
        Assert.Equal("home", icon.Sprite!.Name);
    }

    [Fact]
    public void Select_RaisesInTheSameFrameBeforeMoveAndIcon_ThenEveryToggle()
    {
        Build(false);
        host.Frames(2);
        var seen = new List<(float z, string icon)>();
        // Captures position and icon at the moment of the event; finding the start values there
        // proves that the event precedes both changes.
        button.SwithActivated += _ => seen.Add((Z, icon.Sprite!.Name));

        Select();
        Assert.Equal([true], events);
        Assert.Equal((StartZ, "home"), seen[0]);
        host.RunFor(0.3);
        Assert.Equal(StartZ + 0.05f, Z, 5);
        Assert.Equal("retry", icon.Sprite!.Name);

        // Two selections without waiting for the move in between: each must still toggle and raise
        // its event.
        Select();
        Select();
        Assert.Equal([true, false, true], events);
        Assert.True(button.isPressed);
    }

    [Fact]
    public void ComingOut_StopsFlashingAndRestoresColorAAtOnce_IconAfterMove()
    {
        Build(false);
        host.Frames(2);
        Select();
        host.RunFor(0.3);
        Assert.Equal(ColorB, material.Color);

        Select();
        Assert.Equal(ColorA, material.Color);
        // One frame after the release the colour is already restored, but the icon waits for the
        // move back to end.
        Assert.Equal("retry", icon.Sprite!.Name);
        host.RunFor(0.3);
        Assert.Equal("play", icon.Sprite!.Name);
        Assert.Equal(StartZ, Z, 5);
        // RunUntil gives false when its condition is not met in time, so no flash step came in
        // three seconds.
        Assert.False(host.RunUntil(() => material.Color != ColorA, 3));
    }

    [Theory]
    [InlineData(true, new[] { true })]
    [InlineData(false, new bool[0])]
    public void BackButton_HeldRepeatedly_TogglesOnlyOnceWhenEnabled(bool enableBackButton, bool[] expected)
    {
        Build(false, enableBackButton);
        host.Frames(2);
        // Each pass is a separate press, one frame down and then five frames up. Only the first
        // toggles the button; the later two leave it pressed in.
        for (int i = 0; i < 3; i++)
        {
            input.Back = true;
            host.Frames(1);
            host.Frames(5);
        }
        Assert.Equal(expected, events);
        Assert.Equal(enableBackButton, button.isPressed);
    }

    [Fact]
    public void Button_WithoutRendererIconOrSubscribers_StillToggles()
    {
        // Has no renderer, icon, sprites or listener, and sits at Z 0, so pressed in means 0.05.
        go = Rt.CreateObject("Home");
        go.SetActive(false);
        var item = GazeKit.Selectable(go);
        button = go.AddComponent<GameGo>();
        button.m_GetInput = item;
        go.SetActive(true);
        host.Frames(2);

        Select();
        // Runs past the move and several flash steps, which must cope with there being no
        // material.
        host.RunFor(1.2);
        Assert.True(button.isPressed);
        Assert.Equal(0.05f, Z, 5);
        Select();
        host.RunFor(0.5);

        Assert.False(button.isPressed);
        Assert.Equal(0, Rt.ExceptionCount);
    }
}
