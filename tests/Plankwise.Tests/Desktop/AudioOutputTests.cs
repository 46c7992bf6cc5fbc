/*
 * Plays two sources through RaylibAudioOutput on a real raylib audio device and follows their
 * voices. OpenNullDevice has to succeed before the output is built, because the output needs the
 * device open. At the end the output is disposed first, when the test method returns, and then
 * Dispose closes the device and removes the configuration file.
 */
using System.Runtime.InteropServices;
using Plankwise.Desktop;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Raylib_cs;

namespace Plankwise.Tests.Desktop;

/// <summary>The real sound path on ALSA's null device (no sound card needed; skipped where there is no ALSA).</summary>
[Collection(DisplayCollection.Name)]
public sealed class AudioOutputTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string config = Path.Combine(Path.GetTempPath(), $"plankwise-alsa-{Guid.NewGuid():N}.conf");

    public AudioOutputTests(ITestOutputHelper output) { this.output = output; }

    // ALSA reads its configuration through the C environment, which .NET's own environment does not reach.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// The order matters: the file must exist and the variable must point to it before
    /// InitAudioDevice makes ALSA read its configuration. Returning early off Linux keeps the libc
    /// call from being made there.
    /// </summary>
    bool OpenNullDevice()
    {
        if (!OperatingSystem.IsLinux()) return false;
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        if (SetEnv("ALSA_CONFIG_PATH", config, 1) != 0) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>
    /// Also runs after a skipped test, when the device may be closed and the file never written;
    /// File.Delete accepts a missing file.
    /// </summary>
    public void Dispose()
    {
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        File.Delete(config);
    }

    [Fact]
    public void Output_OneStreamOverTheMix_FollowsPlayPauseStopAndDestroy()
    {
        Assert.SkipUnless(OpenNullDevice(), "no ALSA null device here");
        var rt = new Runtime();
        using var audio = new RaylibAudioOutput(rt.Audio);
        Assert.Same(audio, rt.Audio.Output);
        Assert.True(audio.IsStreaming);
        var go = rt.CreateObject("Speaker");
        var click = go.AddComponent<AudioSource>();
        click.clip = rt.Audio.Clips.Get("click");
        var fan = go.AddComponent<AudioSource>();
        fan.clip = rt.Audio.Clips.Get("fanRunning");
        fan.loop = true;

        click.Play();
        fan.Play();
        // Play is followed by an Update before the voices are checked, while Pause, UnPause and
        // Stop below are checked without one.
        audio.Update();
        Assert.True(audio.IsSounding(click));
        Assert.True(audio.IsSounding(fan));

        fan.Pause();
        Assert.False(audio.IsSounding(fan));
        fan.UnPause();
        Assert.True(audio.IsSounding(fan));
        fan.Stop();
        Assert.False(audio.IsSounding(fan));

        // A destroyed source lets go of its voice as the mix moves on.
        fan.Play();
        rt.Destroy(go);
        rt.Tick(1 / 60f);
        // Rendering the mix by hand moves it on at once, without waiting for the device to ask for
        // samples.
        audio.Mix.Render(new float[AudioMixdown.Rate / 10]);
        Assert.False(audio.IsSounding(fan));
        Assert.Equal(0, audio.ActiveVoices);
        // With no voice left the stream must stay open rather than close on silence.
        for (int i = 0; i < 10; i++) audio.Update();
        Assert.True(audio.IsStreaming);
    }
}
