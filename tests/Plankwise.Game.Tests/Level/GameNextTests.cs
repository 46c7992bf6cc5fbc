/*
 * Checks the GameNext gate, which starts closed, opens when enough switch reports arrive and
 * closes again when selected. Closed means isPressed is true, with the gate pushed in by 0.05 and
 * grey; SwithActivated carries that same value, so opening raises false and closing raises true.
 * The constructor builds two goal switches and one platform switch, wires the gate while it is
 * inactive and enables it. Tests then drive it through Flip or a gaze selection and compare the
 * events, colour and position.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;
using Plankwise.Game.Level;
using Plankwise.Game.Tests.Interaction;

namespace Plankwise.Game.Tests.Level;

public class GameNextTests
{
    const float StartZ = 2f;
    // Alpha 0.7: the gate's grey takes it over at enable.
    static readonly Color Open = new(0f, 0.8f, 1f, 0.7f);
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 0.7f);

    readonly HeadlessHost host = new();
    readonly ScriptedInput input = new();
    readonly List<bool> events = new();
    readonly Dictionary<string, SwitchManager> switches = new();
    readonly GameObject go;
    readonly GameNext gate;
    readonly Material material;

    Runtime Rt => host.Runtime;

    public GameNextTests()
    {
        Rt.Input.Source = input;
        GazeKit.Camera(Rt.CreateObject("Main Camera"));
        foreach (var name in new[] { "g1", "g2", "broke" })
            switches[name] = Rt.CreateObject(name).AddComponent<SwitchManager>();
        // Flipped before the gate is wired and enabled, so the gate does not hear this report. The
        // next flip in a script turns the switch off, and that is the report that keeps a closed
        // gate shut.
        switches["broke"].SwithFlip(true); // platform-broke switches start on

        go = Rt.CreateObject("Next");
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(1f, 0f, StartZ);
        material = go.AddComponent<MeshRenderer>().Material;
        material.Color = Open;
        var item = GazeKit.Selectable(go);
        gate = go.AddComponent<GameNext>();
        gate.isPressed = true;
        gate.m_GetUserInput = item;
        gate.m_GetSwitchInput = [switches["g1"], switches["g2"]];
        gate.m_GetInputPlatformBrokeSwitches = [switches["broke"]];
        gate.SwithActivated += events.Add;
        go.SetActive(true);
        host.Frames(2);
    }

    /// <summary>Flips the named switches in turn (each flip toggles and reports the new state).</summary>
    void Flip(string script)
    {
        // The flips follow each other with no frame between them; the 0.3 s afterwards lets the
        // gate finish its move.
        foreach (var name in script.Split(',', StringSplitOptions.RemoveEmptyEntries)) switches[name].SwithFlip();
        host.RunFor(0.3);
    }

    [Fact]
    public void Enable_ClosedStartState_PushedInGreyAndSilent()
    {
        host.RunFor(1);
        Assert.Equal(StartZ + 0.05f, go.Transform.Position.Z, 5);
        Assert.Equal(Grey, material.Color);
        Assert.Empty(events);
    }

    /// <summary>
    /// The gate counts on reports, not switches that are on, and needs two. With "g1,g1,g1" the
    /// reports are on, off, on, so it opens although g2 was never touched.
    /// </summary>
    [Theory]
    [InlineData("g1", 0)]
    [InlineData("g1,g2", 1)]
    [InlineData("g1,g1", 0)]             // on, off: off reports are not counted
    [InlineData("g1,g1,g1", 1)]          // on, off, on: two on reports
    [InlineData("broke,g1,g2", 0)]       // the platform broke first: never opens
    [InlineData("g1,g2,broke", 1)]       // broke after opening: stays open
    [InlineData("g1,g2,g1,g1", 2)]       // a further on report opens it again
    public void SwitchReports_OpenTheGateAtTheGoalCount(string script, int openings)
    {
        Flip(script);
        // Each opening raises one false, so the expected list is that many copies of it.
        Assert.Equal(Enumerable.Repeat(false, openings), events);
        Assert.Equal(openings == 0, gate.isPressed);
        Assert.Equal(StartZ + (openings == 0 ? 0.05f : 0f), go.Transform.Position.Z, 5);
    }

    [Fact]
    public void Open_FlashesBetweenColorBAndColorA()
    {
        Flip("g1,g2");
        var seen = new HashSet<Color>();
        // The condition always fails, so RunUntil serves as a sampler for the full 1.2 s.
        // Comparing sets proves that both colours appear and no third one does.
        host.RunUntil(() => { seen.Add(material.Color); return false; }, 1.2);
        Assert.Equal(new HashSet<Color> { Open, Open.WithAlpha(0.5f) }, seen);
    }

    [Fact]
    public void ClosedGate_Selected_ShakesAlongXAndRaisesNothing()
    {
        float x0 = go.Transform.Position.X, z0 = go.Transform.Position.Z;
        float min = 0, max = 0;
        // GazeKit.Select is not used because it runs the frame itself, and the shake has to be
        // sampled from its first frame.
        input.Tap = true;
        go.GetComponent<Engine.Input.GazeTarget>()!.ReportOver();
        host.RunUntil(() =>
        {
            float d = go.Transform.Position.X - x0;
            min = MathF.Min(min, d); max = MathF.Max(max, d);
            return false;
        }, 0.5);

        // The gate must swing about 0.01 to both sides, then return to exactly its old X, without
        // tolerance.
        Assert.InRange(max, 0.005f, 0.015f);
        Assert.InRange(min, -0.015f, -0.005f);
        Assert.Equal(x0, go.Transform.Position.X);
        Assert.Equal(z0, go.Transform.Position.Z);
        Assert.Empty(events);
        Assert.True(gate.isPressed);
    }

    [Fact]
    public void OpenGate_Selected_StopsFlashingTurnsGreyAndRaisesTrueInTheSameFrame()
    {
        Flip("g1,g2");
        // Subscribed after the opening, so it records only the closing event; the single grey
        // entry shows that the colour changed before the event was raised.
        var colourAtEvent = new List<Color>();
        gate.SwithActivated += open => colourAtEvent.Add(material.Color);

        GazeKit.Select(host, input, go);

        Assert.Equal([false, true], events);
        Assert.Equal([Grey], colourAtEvent);
        Assert.False(host.RunUntil(() => material.Color != Grey, 2));
        Assert.Equal(StartZ + 0.05f, go.Transform.Position.Z, 5);
    }
}
