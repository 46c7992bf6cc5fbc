using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;

namespace Plankwise.Game.Elements;

/// <summary>
/// A timed sound: plays its clip once after a wait, or keeps repeating it; can also play at start.
/// A one-shot removes itself after playing, leaving the sound to play on.
/// </summary>
public sealed class SoundPlayTime : Component, IUpdatable
{
    public bool playOnAwake;
    public bool loopCheck;
    public float timer;
    public float waitTime = 1.0f;
    public float loopTime;
    public float loopWaitTime;
    public AudioClip? sound01;
    public AudioSource? audioSource;

    // Removal happens at the end of the frame; this keeps a removed one-shot from playing again before that.
    bool removed;

    protected override void Start()
    {
        loopTime = loopWaitTime;
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null)
        {
            Runtime.Log.Log($"SoundPlayTime on {GameObject.Name} needs an audio source on its object");
            return;
        }
        audioSource.playOnAwake = playOnAwake;
        if (playOnAwake)
        {
            PlaySound();
            if (!loopCheck) Remove();
        }
        else
        {
            loopTime = 0f;
        }
    }

    public void Update()
    {
        if (removed || !audioSource.IsAlive()) return;
        float dt = Runtime.Time.DeltaTime;
        loopTime -= dt;
        timer += dt;
        if (timer >= waitTime && loopTime <= 0f)
        {
            PlaySound();
            loopTime = loopWaitTime;
            if (!loopCheck) Remove();
        }
    }

    void PlaySound()
    {
        audioSource!.clip = sound01;
        audioSource.Play();
    }

    void Remove()
    {
        removed = true;
        Runtime.Destroy(this);
    }
}
