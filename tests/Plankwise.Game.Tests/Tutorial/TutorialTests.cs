/*
 * Checks the tutorial panel by running it headless and comparing its text, transforms and stored
 * flags at chosen moments. Load serves scenes whose objects come from Build, and Build also fills
 * the fields the tests read. Tests then act as the player through Selection.Select and move time
 * on with RunFor, Frames or TypeOut. The timings rest on one character every 0.1 s, with the first
 * shown at once, and on a closing sequence of about two seconds. Both show flags are static on
 * GameManagerMain, so they outlive a panel and decide whether the next one stays.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;
using Plankwise.Game.State;
using Plankwise.Game.Tests.Menu;
using TutorialPanel = Plankwise.Game.Tutorial.Tutorial;

namespace Plankwise.Game.Tests.Tutorial;

public class TutorialTests
{
    const float Eps = 1e-4f;
    static readonly Vector2 Corner = new(0.5f, 0.4f);

    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    GameObject panel = null!, ok = null!;
    VRSelectInteractive plankA = null!, plankB = null!, play = null!;
    Text text = null!, label = null!;
    TutorialPanel tut = null!;

    static string Message(int k) => TutorialPanel.tutorial[k];

    /// <summary>A panel with its text, OK button and label, two planks and a Play button; the scene is loaded.</summary>
    void Load(int showMsgIdx, string scene = "Level1")
    {
        Rt.Scenes.Source = new InMemorySceneSource()
            .Add(scene, _ => Build(showMsgIdx))
            .Add("Other", _ => new[] { new GameObject("Empty") });
        Rt.Scenes.SetBuildList(new[] { scene, "Other" });
        Assert.True(Rt.LoadFirstScene(scene));
    }

    /// <summary>
    /// Runs again whenever the scene is loaded and overwrites the fields, so after a reload panel,
    /// text and the others mean the new objects. The planks, Play button, text and label must exist
    /// before the TutorialPanel initializer, which takes their references.
    /// </summary>
    GameObject[] Build(int showMsgIdx)
    {
        static GameObject Obj(string name, GameObject? parent = null)
        {
            var go = new GameObject(name);
            if (parent != null) go.SetParent(parent, keepWorld: false);
            return go;
        }
        plankA = Obj("PlankA").AddComponent<VRSelectInteractive>();
        plankB = Obj("PlankB").AddComponent<VRSelectInteractive>();
        play = Obj("Play").AddComponent<VRSelectInteractive>();
        panel = Obj("TutorialPanel");
        panel.Transform.LocalPosition = new Vector3(0, 1.5f, 1f);
        panel.AddComponent(new RectTransform { anchoredPosition = new Vector2(0, 1), offsetMax = Corner });
        text = Obj("Text", panel).AddComponent<Text>();
        ok = Obj("OK", panel);
        ok.Transform.LocalPosition = new Vector3(0, -1, 0);
        ok.AddComponent<VRSelectInteractive>();
        label = Obj("Label", ok).AddComponent<Text>();
        label.Value = "OK";
        tut = (TutorialPanel)panel.AddComponent(new TutorialPanel
        {
            showMsgIdx = showMsgIdx,
            textInUI = text,
            okCancelButton = ok,
            okCancelText = label,
            m_GetInput = { plankA, plankB },
            playButtonInput = play,
        });
        // Only roots are returned; the text, the OK button and its label come along as descendants
        // of the panel.
        return new[] { plankA.GameObject, plankB.GameObject, play.GameObject, panel };
    }

    /// <summary>
    /// The limit is the typing time plus a second of slack: 47 characters get 4.7 + 1 = 5.7 s. It
    /// returns as soon as the text is complete, so what follows the typing has yet to run.
    /// </summary>
    void TypeOut(int k) => Assert.True(host.RunUntil(() => text.Value == Message(k), Message(k).Length * 0.1 + 1), $"message {k} not typed");

    /// <summary>
    /// Message 0 depends only on the start flag and message 1 only on the level flag, which is why
    /// their rows set the other flag the opposite way. Message 4 is due with both flags off. A
    /// panel that is not due is gone after one frame.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, true)]
    [InlineData(0, false, true, false)]
    [InlineData(1, false, true, true)]
    [InlineData(1, true, false, false)]
    [InlineData(4, false, false, true)]
    public void Panel_IsDueByItsMessageAndTheStoredFlags(int showMsgIdx, bool atStart, bool atLevel1, bool due)
    {
        GameManagerMain.ShowTutAtStart = atStart;
        GameManagerMain.ShowTutAtLvl1 = atLevel1;
        Load(showMsgIdx);
        host.Frames(1);
        Assert.Equal(!due, panel.IsDestroyed);
        if (due) Assert.Equal(Message(showMsgIdx)[..1], text.Value);
    }

    [Fact]
    public void Welcome_TypesOut_SpinsOk_ThenOkClosesPanelAndItNeverShowsAgain()
    {
        Load(0, "MainMenu");
        Assert.Equal(367, Message(0).Length);
        // Ten seconds at 0.1 s a character is about 100 characters; the range leaves room for
        // frame rounding.
        host.RunFor(10.0);
        Assert.StartsWith(text.Value, Message(0));
        Assert.InRange(text.Value.Length, 99, 102);

        TypeOut(0);
        // The turn starts only after the last character. It faces backwards about 1.1 s later and
        // forwards again by 2.6 s.
        Assert.Equal(Vector3.UnitZ, ok.Transform.Forward);
        host.RunFor(1.1);
        Assert.True(ok.Transform.Forward.Z < -0.9f, "OK button half way through its turn");
        host.RunFor(1.5);
        Assert.True(Vector3.Distance(Vector3.UnitZ, ok.Transform.Forward) < 1e-3f, "OK button back after one full turn");
        Assert.Equal(0, tut.lvl1tutindx);
        Assert.True(GameManagerMain.ShowTutAtStart);

        Selection.Select(ok);
        // The checkpoints follow the closing sequence from the click: the button has grown at 0.52
        // s, the panel has shrunk to half at 0.94 s, it has moved up but still exists at 1.99 s,
        // and it is destroyed by 2.09 s.
        host.RunFor(0.52);
        Assert.Equal(1.2f, ok.Transform.LocalScale.X, Eps);
        host.RunFor(0.42);
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, Eps);
        host.RunFor(1.05);
        Assert.False(panel.IsDestroyed);
        Assert.Equal(10f, tut.selfRect!.anchoredPosition.Y, Eps);
        host.RunFor(0.1);
        Assert.True(panel.IsDestroyed);
        Assert.False(GameManagerMain.ShowTutAtStart);
        Assert.True(GameManagerMain.ShowTutAtLvl1);

        // The reload builds a second panel, so the checks below are about that one: the cleared
        // start flag removes it before it types anything.
        Rt.Scenes.LoadScene("MainMenu");
        host.Frames(2);
        Assert.True(panel.IsDestroyed);
        Assert.Equal("", text.Value);
    }

    [Fact]
    public void FirstLevel_GuidesThroughPlankAndPlay_ThenOkClearsItsFlag()
    {
        Load(1);
        TypeOut(1);
        // The index moves on shortly after a message is complete, not while it is being typed,
        // hence the short wait after TypeOut.
        host.RunFor(0.2);
        Assert.Equal(1, tut.lvl1tutindx);
        // Nothing spins outside the welcome.
        Assert.Equal(Vector3.UnitZ, ok.Transform.Forward);

        Selection.Select(plankA);
        TypeOut(2);
        host.RunFor(0.2);
        Assert.Equal(2, tut.lvl1tutindx);
        Assert.Equal("OK", label.Value);

        Selection.Select(play);
        Assert.Equal("Close", label.Value);
        TypeOut(3);
        host.RunFor(0.2);
        Assert.Equal(3, tut.lvl1tutindx);

        // After the last stage nothing more is typed.
        Selection.Select(plankB);
        Selection.Select(play);
        host.RunFor(2.0);
        Assert.Equal(Message(3), text.Value);

        Selection.Select(ok);
        host.RunFor(2.2);
        Assert.True(panel.IsDestroyed);
        Assert.False(GameManagerMain.ShowTutAtLvl1);
        Assert.True(GameManagerMain.ShowTutAtStart);

        // The closed panel no longer listens to the planks and the Play button.
        Selection.Select(plankA);
        Selection.Select(play);
        host.Frames(2);
        // A routine still counted here would mean that a click had started typing or an animation
        // on the destroyed panel.
        Assert.Equal(0, Rt.Routines.Count);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void PlankWhileTyping_RestartsWithMessageTwo_SecondPlankChangesNothing_PanelDrawsIn()
    {
        Load(1);
        host.RunFor(1.0);
        Assert.StartsWith(text.Value, Message(1));
        float z0 = panel.Transform.LocalPosition.Z;

        Selection.Select(plankA);
        // Select starts the new message synchronously: its first character is there before any
        // frame has run. After 0.35 s the characters due at 0, 0.1, 0.2 and 0.3 s make four.
        Assert.Equal(Message(2)[..1], text.Value);
        host.RunFor(0.35);
        Assert.Equal(Message(2)[..4], text.Value);

        Selection.Select(plankB);
        // Message two has now run for 0.85 s, which gives about 9 characters. Had the second plank
        // restarted it, 0.5 s would give only about 6.
        host.RunFor(0.5);
        Assert.StartsWith(text.Value, Message(2));
        Assert.InRange(text.Value.Length, 8, 10);
        Assert.Equal(1, tut.lvl1tutindx);

        // The panel moves to z 0.01 in 3 s, then its right edge draws in by 0.15.
        Assert.NotEqual(z0, panel.Transform.LocalPosition.Z);
        // This reaches 3.25 s after the plank was selected, past the 3 s move; the next 1.3 s
        // cover the edge, whose X goes from 0.5 to 0.35.
        host.RunFor(2.4);
        Assert.Equal(0.01f, panel.Transform.LocalPosition.Z, Eps);
        host.RunFor(1.3);
        Assert.Equal(Corner - new Vector2(0.15f, 0), tut.selfRect!.offsetMax);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void PlayBeforeAnyPlank_TypesMessageThreeAndRelabels_LaterPlankIgnored()
    {
        Load(1);
        host.RunFor(0.5);
        Selection.Select(play);
        Assert.Equal("Close", label.Value);
        // Play skips the plank stage: the index jumps to 2 at once, and becomes 3 only when
        // message three is complete.
        Assert.Equal(2, tut.lvl1tutindx);
        host.RunFor(1.0);
        string before = text.Value;
        Assert.StartsWith(before, Message(3));

        Selection.Select(plankA);
        host.RunFor(0.5);
        Assert.StartsWith(text.Value, Message(3));
        Assert.True(text.Value.Length > before.Length);
        Assert.False(tut.plankSelected);
    }

    [Fact]
    public void Congratulations_Types47CharactersIn4Point7Seconds_ClosingKeepsFlags()
    {
        Load(4);
        Assert.Equal(47, Message(4).Length);
        // Character n appears at (n - 1) * 0.1 s, so the 46th is there at 4.5 s and the 47th comes
        // at 4.6 s.
        host.RunFor(4.55);
        Assert.Equal(Message(4)[..46], text.Value);
        host.RunFor(0.1);
        Assert.Equal(Message(4), text.Value);
        host.RunFor(0.5);
        Assert.Equal(Message(4), text.Value);

        Selection.Select(ok);
        host.RunFor(2.2);
        Assert.True(panel.IsDestroyed);
        Assert.True(GameManagerMain.ShowTutAtStart);
        Assert.True(GameManagerMain.ShowTutAtLvl1);
    }

    [Fact]
    public void OkTwiceInQuickSuccession_PanelGoneWhenFirstSequenceEnds()
    {
        Load(0);
        host.RunFor(1.0);
        Selection.Select(ok);
        host.RunFor(0.2);
        Selection.Select(ok);
        // Two seconds after the first click and 1.8 s after the second. The panel goes within the
        // next 0.1 s, so the second click has not restarted the countdown.
        host.RunFor(1.8);
        Assert.False(panel.IsDestroyed);
        host.RunFor(0.1);
        Assert.True(panel.IsDestroyed);
        Assert.False(GameManagerMain.ShowTutAtStart);
        // Runs past the time when a sequence begun by the second click would end, to show that
        // nothing throws on the destroyed panel.
        host.RunFor(1.0);
        Assert.Equal(0, Rt.ExceptionCount);
    }
}
