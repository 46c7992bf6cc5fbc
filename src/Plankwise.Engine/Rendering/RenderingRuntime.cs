using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

public static class RenderingRuntime
{
    extension(Runtime rt)
    {
        /// <summary>The render quality the player chose.</summary>
        public QualitySettings Quality => rt.Part<QualitySettings>();

        /// <summary>The active camera tagged "MainCamera".</summary>
        public Camera? MainCamera => rt.Part<CameraLookup>().Main(rt);
    }
}
