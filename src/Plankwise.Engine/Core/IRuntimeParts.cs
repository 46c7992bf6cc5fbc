namespace Plankwise.Engine.Core;

/// <summary>
/// The subsystems a runtime drives at fixed points of its frame (input, physics, tweens, audio). Core
/// knows only these points; which subsystem fills each one is decided where the engine is assembled, so
/// no subsystem is known to Core.
/// </summary>
public interface IRuntimeParts
{
    /// <summary>Frame step 2: this frame's input events.</summary>
    void BeginFrame();

    /// <summary>Frame step 4: fixed physics steps of this frame's scaled time, with their reports.</summary>
    void Simulate(float scaledDelta);

    /// <summary>Frame step 6: gaze and pointer reports.</summary>
    void Pointers();

    /// <summary>Frame step 10: tweens.</summary>
    void Animate();

    /// <summary>Frame step 12: audio playback positions.</summary>
    void Sound();

    void ObjectDestroyed(GameObject go);
    void ComponentDestroyed(Component c);
    void SceneUnloaded();
}
