using System.Runtime.CompilerServices;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;

namespace Plankwise.Game.State;

/// <summary>
/// Lives through every scene change, one per game, and applies the stored volume levels to the mixer
/// when the game starts.
/// </summary>
public sealed class VRDeviceManager : Component
{
    // One instance per runtime (several run side by side); weak keys so a finished runtime leaves nothing behind.
    static readonly ConditionalWeakTable<Runtime, VRDeviceManager> instances = new();

    public AudioMixer? audioMixer;

    bool duplicate;

    /// <summary>The instance kept for this runtime, if any.</summary>
    public static VRDeviceManager? InstanceOf(Runtime runtime) =>
        instances.TryGetValue(runtime, out var m) && m.IsAlive() ? m : null;

    protected override void Awake()
    {
        var rt = Runtime;
        var other = InstanceOf(rt);
        if (other != null && other != this)
        {
            duplicate = true;
            rt.Destroy(GameObject);
            return;
        }
        instances.AddOrUpdate(rt, this);
        rt.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        // A duplicate still gets its Start before its object goes at the end of the frame.
        if (duplicate || !audioMixer.IsAlive()) return;
        audioMixer!.SetFloat("volumeMusic", GameManagerMain.VolumeFor(GameManagerMain.audioMusicVolumes, GameManagerMain.AudioMusicVolumeLevel));
        audioMixer.SetFloat("volumeSFX", GameManagerMain.VolumeFor(GameManagerMain.audioSFXVolumes, GameManagerMain.AudioSFXVolumeLevel));
        audioMixer.SetFloat("volumeMaster", GameManagerMain.VolumeFor(GameManagerMain.audioMasterVolumes, GameManagerMain.AudioMasterVolumeLevel));
    }

    protected override void OnDestroy()
    {
        if (!duplicate && instances.TryGetValue(Runtime, out var m) && m == this) instances.Remove(Runtime);
    }
}
