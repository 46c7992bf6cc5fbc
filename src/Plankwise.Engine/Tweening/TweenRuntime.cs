/*
 * Adds a Tweens property to Runtime that asks Part for the TweenManager.
 */
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Tweening;

public static class TweenRuntime
{
    extension(Runtime rt)
    {
        /// <summary>The runtime's running tweens.</summary>
        public TweenManager Tweens => rt.Part<TweenManager>();
    }
}
