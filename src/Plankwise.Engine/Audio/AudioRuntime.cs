using Plankwise.Engine.Core;

namespace Plankwise.Engine.Audio;

public static class AudioRuntime
{
    extension(Runtime rt)
    {
        /// <summary>The runtime's sound: clips, sources, the mixer and the output device.</summary>
        public AudioSystem Audio => rt.Part<AudioSystem>();
    }
}
