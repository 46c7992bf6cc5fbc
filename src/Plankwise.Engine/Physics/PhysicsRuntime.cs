/*
 * Looks the physics world up through `Part` on every access and stores nothing itself.
 */
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Physics;

public static class PhysicsRuntime
{
    extension(Runtime rt)
    {
        /// <summary>The runtime's physics world.</summary>
        public PhysicsWorld Physics => rt.Part<PhysicsWorld>();
    }
}
