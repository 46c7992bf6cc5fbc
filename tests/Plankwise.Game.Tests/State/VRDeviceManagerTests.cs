/*
 * Checks how the device manager applies stored volume levels to the runtime's audio mixer, and how
 * a single instance per runtime lives on while scenes come and go. WorldWithDevice registers a
 * MainMenu scene that carries its own device object, so loading the menu again brings in a rival
 * copy. The tests open that scene, load others through the world's Ops, and read the outcome from
 * VRDeviceManager.InstanceOf and from the mixer parameters.
 */
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Storage;
using Plankwise.Game.State;

namespace Plankwise.Game.Tests.State;

public sealed class VRDeviceManagerTests
{
    /// <summary>A device manager with its mixer on one object.</summary>
    static GameObject Device(string name, bool withMixer = true)
    {
        // The mixer is assigned before the object is handed to the scene, so the manager already
        // has it, or a deliberate null, when its start logic reads it.
        var go = new GameObject(name);
        var mixer = withMixer ? go.AddComponent<AudioMixer>() : null;
        go.AddComponent<VRDeviceManager>().audioMixer = mixer;
        return go;
    }

    static (float music, float sfx, float master) Mixer(Runtime rt) =>
        (rt.Audio.GetParameter("volumeMusic"), rt.Audio.GetParameter("volumeSFX"), rt.Audio.GetParameter("volumeMaster"));

    /// <summary>
    /// The scene gets a factory rather than a finished object, so a reload of MainMenu builds a new
    /// device instead of reusing a destroyed one.
    /// </summary>
    static SceneFlowWorld WorldWithDevice(MemoryPrefsStore? prefs = null, bool withMixer = true)
    {
        var w = new SceneFlowWorld(prefs);
        w.AddScene("MainMenu", extra: () => new[] { Device("VRDevice", withMixer) });
        return w;
    }

    [Theory]
    [InlineData(null, null, null, -10f, -12f, -10f)] // a fresh installation
    [InlineData(0, 0, 0, -80f, -80f, -80f)]
    [InlineData(2, 2, 2, -2f, -4f, 0f)]
    [InlineData(0, 2, 1, -80f, -4f, -10f)]
    [InlineData(2, 1, 0, -2f, -12f, -80f)]
    [InlineData(5, -1, 3, -2f, -80f, 0f)]           // never written by the game: nearest table entry
    public void Start_AppliesStoredVolumeLevelsToMixer(int? music, int? sfx, int? master, float dbMusic, float dbSfx, float dbMaster)
    {
        // A null level leaves its key unwritten, which is how a fresh installation looks. The
        // fallback for sound effects and master matches stored level 1: -12 and -10 dB.
        var prefs = new MemoryPrefsStore();
        if (music is { } m) prefs.SetInt("MUSICVOL", m);
        if (sfx is { } s) prefs.SetInt("SFXVOL", s);
        if (master is { } ma) prefs.SetInt("MASTERVOL", ma);

        var w = WorldWithDevice(prefs).Open("MainMenu");

        Assert.Equal((dbMusic, dbSfx, dbMaster), Mixer(w.Rt));
        Assert.Equal(0, w.Rt.ExceptionCount);
    }

    [Fact]
    public void Start_WithoutMixer_DoesNothing()
    {
        var w = WorldWithDevice(withMixer: false).Open("MainMenu");

        // Zero differs from the fresh-installation values of -10, -12 and -10, so three zeros show
        // that nothing was written.
        Assert.Equal((0f, 0f, 0f), Mixer(w.Rt));
        Assert.Equal(0, w.Rt.ExceptionCount);
    }

    [Fact]
    public void SecondInstance_InLaterScene_DestroysItsOwnObjectAndFirstKeepsItsMixer()
    {
        var w = WorldWithDevice();
        w.AddScene("Level1", extra: () => new[] { Device("VRDevice2"), new GameObject("Neighbour") });
        w.Open("MainMenu");
        var first = VRDeviceManager.InstanceOf(w.Rt)!;
        var firstMixer = first.audioMixer;
        GameManagerMain.AudioMusicVolumeLevel = 0; // changed but not applied: a second start would apply it

        w.Ops.LoadLevel(1);
        Assert.True(w.RunUntilLoaded());
        // The extra frames give the duplicate time to start and its destruction time to finish.
        w.Host.Frames(2);

        Assert.Null(w.Rt.FindObject("VRDevice2"));
        Assert.NotNull(w.Rt.FindObject("Neighbour"));
        Assert.Same(first, VRDeviceManager.InstanceOf(w.Rt));
        Assert.True(first.GameObject.IsAlive());
        Assert.Same(firstMixer, first.audioMixer);
        Assert.True(firstMixer.IsAlive());
        // Level 0 stands for -80 dB, so a value still at -10 shows that the duplicate never
        // applied the changed level.
        Assert.Equal(-10f, w.Rt.Audio.GetParameter("volumeMusic"));
        Assert.Equal(0, w.Rt.ExceptionCount);
    }

    [Fact]
    public void FirstInstance_SurvivesEverySceneLoad()
    {
        var w = WorldWithDevice().Open("MainMenu");
        var first = VRDeviceManager.InstanceOf(w.Rt)!;

        w.Ops.LoadLevel(3);
        Assert.True(w.RunUntilLoaded());
        w.Ops.LoadMenu();
        Assert.True(w.RunUntilLoaded());
        w.Host.Frames(2);

        // Loads holds the two loads requested through Ops; the opening of MainMenu is not among
        // them.
        Assert.Equal(new[] { "Level3", "MainMenu" }, w.Loads);
        Assert.True(first.GameObject.IsAlive());
        Assert.Same(first, VRDeviceManager.InstanceOf(w.Rt));
        Assert.Contains(first.GameObject, w.Rt.Scenes.KeptObjects);
        var all = new List<VRDeviceManager>();
        w.Rt.FindObjectsOfType(all);
        Assert.Same(first, Assert.Single(all)); // the menu's own copy went each time
    }

    [Fact]
    public void Instances_OfDifferentRuntimes_DoNotMeet()
    {
        // Both worlds live in one process. An instance held in one place for all runtimes would
        // make the second device destroy itself as a duplicate.
        var a = WorldWithDevice().Open("MainMenu");
        var b = WorldWithDevice().Open("MainMenu");

        var ma = VRDeviceManager.InstanceOf(a.Rt);
        var mb = VRDeviceManager.InstanceOf(b.Rt);
        Assert.NotNull(ma);
        Assert.NotNull(mb);
        Assert.NotSame(ma, mb);
        Assert.True(ma!.GameObject.IsAlive());
        Assert.True(mb!.GameObject.IsAlive());
    }

    [Fact]
    public void Destroyed_Instance_LetsTheNextOneTakeOver()
    {
        var w = WorldWithDevice().Open("MainMenu");
        var first = VRDeviceManager.InstanceOf(w.Rt)!;
        // The destroyed holder must not count as an instance any more, otherwise the device built
        // by the next menu load would remove itself and leave none.
        w.Rt.Destroy(first.GameObject);
        w.Host.Frames(1);

        w.Ops.LoadMenu();
        Assert.True(w.RunUntilLoaded());
        w.Host.Frames(1);

        var next = VRDeviceManager.InstanceOf(w.Rt);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next!.GameObject.IsAlive());
    }
}
