using Plankwise.Engine.Audio;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// Plays the engine's mixdown through one raylib audio stream: the window plays exactly the samples a
/// headless test renders. Each frame refills whichever half of the stream's buffer raylib has played.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per half of the stream's buffer: about 23 ms, short enough that a click feels immediate.</summary>
    public const int BufferFrames = 1024;

    readonly AudioMixdown mix;
    readonly float[] buffer = new float[BufferFrames];
    AudioStream stream;
    bool open;

    public RaylibAudioOutput(AudioSystem audio)
    {
        mix = AudioMixdown.Attach(audio);
        audio.Output = this;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixdown.Rate, 32, 1);
        open = Raylib.IsAudioStreamValid(stream);
        if (open) { Feed(); Raylib.PlayAudioStream(stream); }
    }

    public AudioMixdown Mix => mix;

    /// <summary>Voices sounding or fading now.</summary>
    public int ActiveVoices => mix.ActiveVoices;

    /// <summary>Whether the source is sounding in the mix (not paused, not fading away).</summary>
    public bool IsSounding(AudioSource source) => mix.IsSounding(source);

    /// <summary>Whether the stream is open and running on the device.</summary>
    public bool IsStreaming => open && Raylib.IsAudioStreamPlaying(stream);

    public void Play(AudioSource source) => mix.Play(source);
    public void Pause(AudioSource source) => mix.Pause(source);
    public void Resume(AudioSource source) => mix.Resume(source);
    public void Stop(AudioSource source) => mix.Stop(source);

    /// <summary>Each frame: render into every half of the buffer raylib has finished with.</summary>
    public void Update()
    {
        if (!open) return;
        Feed();
    }

    unsafe void Feed()
    {
        // Two halves at most, so a stalled device cannot keep the frame here.
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(stream); k++)
        {
            mix.Render(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, buffer.Length);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}
