/*
 * Wires the engine's subsystems into a runtime. A module initializer stores Attach in the static
 * Runtime.Installer, so no host has to call it. Attach builds one set of subsystems for the
 * runtime it is given, registers them there, then hands the same instances to a Frame, which
 * forwards frame steps and teardown notices to them.
 */
using System.Runtime.CompilerServices;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;

namespace Plankwise.Engine;

/// <summary>
/// Puts the engine together: every new runtime gets its subsystems, and the frame's fixed points are
/// filled in the order the game relies on. The only place that knows every subsystem.
/// </summary>
static class EngineAssembly
{
#pragma warning disable CA2255 // The engine must be whole before any runtime exists, whoever makes the first one.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Runtime.Installer = Attach;

    static void Attach(Runtime rt)
    {
        var tweens = new TweenManager(rt);
        var physics = new PhysicsWorld(rt);
        var audio = new AudioSystem(rt);
        var input = new InputSystem(rt);
        var cameras = new CameraLookup();
        rt.Attach(tweens);
        rt.Attach(physics);
        rt.Attach(audio);
        rt.Attach(input);
        rt.Attach(cameras);
        rt.Attach(new QualitySettings());
        // Frame must hold the very instances attached above, or the frame would step different
        // state from what game code reaches through the runtime. QualitySettings stays out because
        // no step here uses it.
        rt.AttachFrameParts(new Frame(tweens, physics, audio, input, cameras));
    }

    sealed class Frame(TweenManager tweens, PhysicsWorld physics, AudioSystem audio, InputSystem input, CameraLookup cameras) : IRuntimeParts
    {
        public void BeginFrame() => input.BeginFrame();
        public void Simulate(float scaledDelta) => physics.Advance(scaledDelta);
        public void Pointers() => input.UpdatePointers();
        public void Animate() => tweens.Update();
        public void Sound() => audio.Update();

        public void ObjectDestroyed(GameObject go)
        {
            tweens.OnObjectDestroyed(go);
            physics.OnObjectDestroyed(go);
        }

        public void ComponentDestroyed(Component c) => physics.OnComponentDestroyed(c);

        public void SceneUnloaded()
        {
            // The lookup is made once per runtime and outlives its scenes, so it is told to forget
            // at each unload.
            cameras.Forget();
            physics.OnSceneUnloaded();
        }
    }
}
