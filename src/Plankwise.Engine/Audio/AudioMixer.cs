using Plankwise.Engine.Core;

namespace Plankwise.Engine.Audio;

/// <summary>Scene handle on the game's sound mixer; its exposed parameters are decibels.</summary>
public sealed class AudioMixer : Component
{
    public bool SetFloat(string name, float value) => Runtime.Audio.SetParameter(name, value);
}
