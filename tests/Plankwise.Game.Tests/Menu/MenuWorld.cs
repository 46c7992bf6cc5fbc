/*
 * Builds a complete menu scene in memory and gives the menu tests the handles and helpers to drive
 * it. The constructor runs the caller's callback, registers the scenes and loads the menu, and
 * that load calls Build, which creates the objects, wires the buttons to their panels and fills
 * the public fields. Tests then click with Select or SelectAndSettle and read results through the
 * fields, ClickLines, TweensOn and LevelButtons. Options and stored progress therefore belong in
 * the callback, since after construction the scene already exists.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;
using Plankwise.Game.Menu;
using Plankwise.Game.State;
using Op = Plankwise.Game.Menu.MenuButtonManager.MenuSelOperations;

namespace Plankwise.Game.Tests.Menu;

/// <summary>Holds the controller's back button down while <see cref="Held"/> is set.</summary>
sealed class BackButtonSource : IInputSource
{
    public bool Held;
    /// <summary>
    /// Writes only while held and never clears the flag itself, so letting go depends on the input
    /// system.
    /// </summary>
    public void Poll(InputSystem input) { if (Held) input.Headset.BackHeld = true; }
}

/// <summary>
/// A menu scene as the game's would hold it: main menu with instructions, settings panel, levels panel
/// with two groups and a grid container, the frame-rate readout, the camera fade and the scene loader.
/// The settings and levels panels are hidden at load by their flagged buttons.
/// </summary>
sealed class MenuWorld
{
    /// <summary>
    /// Shared resting place of the main, settings and levels panels. Tests compare against it
    /// exactly, and a hidden panel stands 0.2 further back, at depth 2.2.
    /// </summary>
    public static readonly Vector3 PanelPosition = new(0, 1, 2);
    /// <summary>
    /// Tests time their checks by this value, for example 0.3 s for a half-done fade, so changing
    /// it means revisiting those waits.
    /// </summary>
    public const float FadeDuration = 0.5f;

    public readonly HeadlessHost Host = new();
    public Runtime Rt => Host.Runtime;
    public readonly BackButtonSource Back = new();

    /// <summary>
    /// These fields are null until Build runs inside the constructor, so the callback must not
    /// touch them. Another load of the menu scene would build new objects and replace them all.
    /// </summary>
    public GameObject MainMenu = null!, Instructions = null!, SettingsMenu = null!, LevelsMenu = null!;
    public GameObject PlayButton = null!, SettingsButton = null!, QuitButton = null!;
    public GameObject QualityMenu = null!, FpsButton = null!, SettingsBack = null!, FpsPanel = null!;
    public Image FpsIcon = null!;
    /// <summary>
    /// For each volume operation, the button to select and the image whose sprite shows the level.
    /// </summary>
    public readonly Dictionary<Op, (GameObject Button, Image Icon)> Volume = new();
    public GameObject Groups = null!, Grid = null!, GridBack = null!, LevelsBack = null!;
    public GameObject Group1 = null!, Group37 = null!;
    public Text Heading = null!;
    public MenuOperations Loader = null!;
    public CameraFade Fade = null!;
    /// <summary>
    /// Templates are kept here for comparison, such as a marker's offset against its copy, and are
    /// not part of the scene.
    /// </summary>
    public GameObject LevelTemplate = null!, DoneTemplate = null!, LockedTemplate = null!, FirstTimeTemplate = null!;
    public GameObject QualityTemplate = null!, HighlightTemplate = null!;

    /// <summary>
    /// Static, so one set of sprites serves all worlds and a test can check an icon against the
    /// very instance it should show.
    /// </summary>
    public static readonly Sprite Ticked = new("ticked"), Unticked = new("unticked");
    public static readonly Sprite[] VolumeIcons = { new("volume0"), new("volume1"), new("volume2") };

    /// <summary>Extra objects placed inside the grid container before the scene loads.</summary>
    public int ExtraGridChildren;
    /// <summary>Whether the grid container holds its back-to-groups button.</summary>
    public bool GridBackButton = true;
    /// <summary>A level button template that draws a sprite of its own (against the rule for templates).</summary>
    public bool LevelButtonDrawsSprite;

    /// <summary>
    /// The callback is the only moment to set the options below: Build reads them during this
    /// constructor, so an object initializer would come too late. The callback can use the host but
    /// not the scene's objects.
    /// </summary>
    public MenuWorld(Action<MenuWorld>? beforeLoad = null)
    {
        Rt.Input.Source = Back;
        beforeLoad?.Invoke(this);
        // The builders run when their scene is loaded, not here. Of the numbered levels only
        // Level1 exists, so a test that starts another one needs to add its scene and list it
        // below.
        Rt.Scenes.Source = new InMemorySceneSource()
            .Add("MainMenu", _ => Build())
            .Add("Level1", _ => new[] { new GameObject("Level1Root") })
            .Add("Credits", _ => new[] { new GameObject("CreditsRoot") });
        Rt.Scenes.SetBuildList(new[] { "MainMenu", "Level1", "Credits" });
        // Fails at once when the menu cannot be loaded, instead of leaving null fields for the
        // test to trip over.
        Assert.True(Rt.LoadFirstScene("MainMenu"));
    }

    public void Select(GameObject button) => Selection.Select(button);

    /// <summary>Selects a button and lets its transition (slide back, change, slide forward) finish.</summary>
    public void SelectAndSettle(GameObject button)
    {
        Select(button);
        // The slide back takes about one second and the slide forward another, so 2.2 s covers
        // both. A shorter wait would let a test read positions in mid-slide.
        Host.RunFor(2.2);
    }

    /// <summary>
    /// Covers the whole life of the world in logging order, including the clicks made by helpers,
    /// so expected lists must contain those too.
    /// </summary>
    public List<string> ClickLines() => Rt.Log.Lines.Where(l => l.StartsWith("Button Clicked ", StringComparison.Ordinal)).ToList();

    public List<TweenProperty> TweensOn(GameObject go)
    {
        var list = new List<Tween>();
        // Lists just the tweens running at this moment, so callers advance a frame after a click
        // and ask before the animation ends.
        Rt.Tweens.RunningOn(go, list);
        return list.Select(t => t.Property).ToList();
    }

    /// <summary>The grid's level buttons, in cell order.</summary>
    public List<MenuButtonManager> LevelButtons() =>
        Grid.Children.Select(c => c.GetComponent<MenuButtonManager>()!).Where(b => b.levelButtonIndex >= 0).OrderBy(b => b.levelButtonIndex).ToList();

    /// <summary>Names of the live markers of a level button, in hierarchy order.</summary>
    public static string[] Markers(MenuButtonManager b) =>
        b.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToArray();

    /// <summary>
    /// With keepWorld false, the position is an offset within the parent. A grid button at (0, -3,
    /// 0) thus stays below its panel wherever that panel stands.
    /// </summary>
    static GameObject Obj(string name, GameObject? parent = null, Vector3? pos = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.SetParent(parent, keepWorld: false);
        if (pos.HasValue) go.Transform.LocalPosition = pos.Value;
        return go;
    }

    /// <summary>
    /// Attaches a component whose fields are already set by an initializer and returns it with its
    /// own type, which saves a cast at each call.
    /// </summary>
    static T Add<T>(GameObject go, T c) where T : Component => (T)go.AddComponent(c);

    /// <summary>
    /// Copies the click source at the moment of the call, so Build has to create that source before
    /// its first button or the button would get null.
    /// </summary>
    MenuButtonManager Button(string name, GameObject parent, Op op, Vector3? pos = null)
    {
        var go = Obj(name, parent, pos);
        go.AddComponent<VRSelectInteractive>();
        return Add(go, new MenuButtonManager { menuOperation = op, menuClickAudioSource = click });
    }

    AudioSource click = null!;

    List<GameObject> Build()
    {
        var roots = new List<GameObject>();

        var camera = Obj("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        // No fade-in at load, so the view is clear when a test starts and a later alpha comes only
        // from the fade under test.
        Fade = Add(camera, new CameraFade { fadeDuration = FadeDuration, fadeInOnSceneLoad = false });
        roots.Add(camera);

        var loader = Obj("Loader");
        Loader = loader.AddComponent<MenuOperations>();
        roots.Add(loader);

        var mixerGo = Obj("Mixer");
        var mixer = mixerGo.AddComponent<AudioMixer>();
        // The clip name is what tests look for among the played sounds.
        click = Add(mixerGo, new AudioSource { clip = Rt.Audio.Clips.Get("click") });
        roots.Add(mixerGo);

        // Templates: never live, copied by the buttons.
        LevelTemplate = Obj("LevelButton");
        // Mirrors what Button creates, plus a text for the level's number and time. The copies
        // take their click source and other settings from elsewhere, as none is given here.
        LevelTemplate.AddComponent<VRSelectInteractive>();
        LevelTemplate.AddComponent<MenuButtonManager>();
        LevelTemplate.AddComponent<Text>();
        if (LevelButtonDrawsSprite) Add(LevelTemplate, new Image { sprite = new Sprite("panel") });
        // The object names matter: the grid tests read markers by the names Done, Locked and
        // FirstTime. The small negative Z sets each marker slightly in front of its button.
        DoneTemplate = Marker("Done", "done", new Vector3(0.2f, 0.2f, -0.01f));
        LockedTemplate = Marker("Locked", "lock", new Vector3(0, 0, -0.01f));
        FirstTimeTemplate = Marker("FirstTime", "firstAttempt", new Vector3(-0.2f, 0.2f, -0.01f));
        QualityTemplate = Obj("QualityButton");
        QualityTemplate.AddComponent<VRSelectInteractive>();
        QualityTemplate.AddComponent<MenuButtonManager>();
        QualityTemplate.AddComponent<Text>();
        HighlightTemplate = Obj("Highlight", pos: new Vector3(-0.6f, 0, 0));
        Add(HighlightTemplate, new Image { sprite = new Sprite("ring") });

        // The three panels share one place, since only one is meant to be seen at a time; the
        // instructions stand two units to the left and come and go with the main menu.
        MainMenu = Obj("MainMenu", pos: PanelPosition);
        Instructions = Obj("Instructions", pos: PanelPosition + new Vector3(-2, 0, 0));
        SettingsMenu = Obj("SettingsMenu", pos: PanelPosition);
        LevelsMenu = Obj("LevelsMenu", pos: PanelPosition);
        var fpsPanel = Obj("FPSPanel", pos: new Vector3(0, 2, 1));
        FpsPanel = fpsPanel;

        // Main menu.
        var play = Button("Play", MainMenu, Op.Play, new Vector3(0, 0.5f, 0));
        play.mainMenu = MainMenu; play.levelsMenu = LevelsMenu; play.gamePlayInstructions = Instructions;
        PlayButton = play.GameObject;
        var settings = Button("Settings", MainMenu, Op.Settings);
        settings.mainMenu = MainMenu; settings.gamePlayInstructions = Instructions; settings.settingsMenu = SettingsMenu;
        settings.selectionButtonPrefab = QualityTemplate; settings.settingsSelectionHighlight = HighlightTemplate;
        // At load this button pushes back and hides the settings panel it refers to. It sits on
        // the main menu, so it stays visible itself.
        settings.buttonParentMoveBackAndDisableOnLoad = true;
        SettingsButton = settings.GameObject;
        QuitButton = Button("Quit", MainMenu, Op.Quit, new Vector3(0, -0.5f, 0)).GameObject;

        // Settings panel.
        QualityMenu = Obj("QualityMenu", SettingsMenu, new Vector3(-1, 1, 0));
        settings.qualityMenu = QualityMenu; // empty in the scene: the list is built on first opening
        var fps = Button("FPS", SettingsMenu, Op.DisplayFPS, new Vector3(1, 1, 0));
        FpsIcon = Add(Obj("Tick", fps.GameObject), new Image());
        fps.fpsIcon = FpsIcon; fps.checkedYesIcon = Ticked; fps.checkedNoIcon = Unticked; fps.fpsDisplay = fpsPanel;
        FpsButton = fps.GameObject;
        // Counts the rows downwards: the three volume buttons land at heights 0.5, 0 and -0.5.
        int row = 0;
        foreach (var op in new[] { Op.MusicVolume, Op.SFXVolume, Op.MasterVolume })
        {
            var v = Button(op.ToString(), SettingsMenu, op, new Vector3(1, 0.5f - 0.5f * row++, 0));
            var icon = Add(Obj("Icon", v.GameObject), new Image());
            // All three buttons share one mixer and one set of icons but have an image each, so
            // their readouts are independent.
            v.musicIcon = icon; v.musicIcons = VolumeIcons; v.audioMixer = mixer;
            Volume[op] = (v.GameObject, icon);
        }
        var settingsBack = Button("Back", SettingsMenu, Op.BackToMain, new Vector3(0, -1, 0));
        settingsBack.settingsMenu = SettingsMenu; settingsBack.mainMenu = MainMenu; settingsBack.gamePlayInstructions = Instructions;
        // This button also answers the headset's back button, though only while its panel is
        // showing.
        settingsBack.enableBackButton = true;
        SettingsBack = settingsBack.GameObject;

        // Levels panel.
        Heading = Add(Obj("Heading", LevelsMenu, new Vector3(0, 1.5f, 0)), new Text { text = "Levels" });
        Groups = Obj("Groups", LevelsMenu);
        // Columns are 0.66 apart, so a start of -2.64, which is -4 × 0.66, puts the fifth of nine
        // columns in the middle of the panel.
        Grid = Obj("Grid", LevelsMenu, new Vector3(-2.64f, 1f, 0));
        // Turned on purpose: with an unturned container, a layout along its own axes and one along
        // the world's would look the same.
        Grid.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        // Completes the Play button now that these objects exist; it needs them to show the group
        // list again and reset the heading.
        play.levelGroupsParent = Groups; play.levelsParent = Grid; play.levelsHeading = Heading;
        // Both groups get the same container and templates and differ only in their first level,
        // which is why opening the second one renumbers the buttons of the first.
        MenuButtonManager Group(string name, int start, Vector3 pos)
        {
            var g = Button(name, Groups, Op.LevelGroup, pos);
            g.levelGroupStart = start;
            g.levelsMenu = LevelsMenu; g.levelsHeading = Heading; g.levelGroupsParent = Groups; g.levelsParent = Grid;
            g.levelsPrefab = LevelTemplate; g.levelDonePrefab = DoneTemplate; g.levelLockedPrefab = LockedTemplate;
            g.levelFirstTImeCompPrefab = FirstTimeTemplate; g.menuOperations = Loader;
            return g;
        }
        var g1 = Group("Group1", 1, new Vector3(-0.5f, 0, 0));
        g1.buttonParentMoveBackAndDisableOnLoad = true; // references the levels panel and no settings panel: hides it
        Group1 = g1.GameObject;
        Group37 = Group("Group37", 37, new Vector3(0.5f, 0, 0)).GameObject;
        // Lives inside the grid container and is the one child it may hold before the level
        // buttons are built. LevelButtons leaves it out by its negative index.
        var gridBack = Button("GridBack", Grid, Op.BackToLevelGroup, new Vector3(0, -3, 0));
        gridBack.levelsMenu = LevelsMenu; gridBack.levelGroupsParent = Groups; gridBack.levelsParent = Grid;
        gridBack.levelsHeading = Heading; gridBack.enableBackButton = true;
        GridBack = gridBack.GameObject;
        // Taken out of the container and not added to the roots, so it never enters the scene. The
        // field still refers to it, so a test with this option must not select it.
        if (!GridBackButton) GridBack.SetParent(null, keepWorld: false);
        // Added before the load, so the container already holds them when a group is first opened.
        for (int i = 0; i < ExtraGridChildren; i++) Obj("Extra" + i, Grid);
        var levelsBack = Button("LevelsBack", LevelsMenu, Op.BackToMain, new Vector3(0, -2, 0));
        levelsBack.levelsMenu = LevelsMenu; levelsBack.mainMenu = MainMenu; levelsBack.gamePlayInstructions = Instructions;
        levelsBack.enableBackButton = true;
        LevelsBack = levelsBack.GameObject;

        // Frame-rate readout: its panel hides itself at start while the setting is off.
        var fpsText = Obj("FPSText", fpsPanel);
        fpsText.AddComponent<Text>();
        fpsText.AddComponent<FPSDisplay>();

        // Only these roots and their children become part of the scene. The templates are left out
        // on purpose, as they would otherwise show up as live buttons and markers.
        roots.AddRange(new[] { MainMenu, Instructions, SettingsMenu, LevelsMenu, fpsPanel });
        return roots;
    }

    /// <summary>
    /// The image with its sprite makes this a marker in the grid's eyes, and the position set here
    /// is the offset its copies keep on their button.
    /// </summary>
    static GameObject Marker(string name, string sprite, Vector3 pos)
    {
        var go = Obj(name, pos: pos);
        Add(go, new Image { sprite = new Sprite(sprite) });
        return go;
    }
}
