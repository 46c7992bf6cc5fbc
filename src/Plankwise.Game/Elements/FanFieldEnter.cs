using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;

namespace Plankwise.Game.Elements;

/// <summary>
/// A fan's wind field: pushes every body staying inside it along world x with a force that grows with
/// each report and starts again from <see cref="startForce"/> whenever the field is enabled.
/// </summary>
public sealed class FanFieldEnter : Component, ITriggerStayHandler
{
    public float maxForce = 2.0f;
    public float startForce = 0.2f;
    public float acceleration = 1.0f;
    public float currentForce = 0.2f;

    protected override void OnEnable() => ResetForce();

    public void ResetForce() => currentForce = startForce;

    public void OnTriggerStay(Collider other)
    {
        // One force for the whole field: it grows once per report, whoever reports.
        if (currentForce < maxForce) currentForce += acceleration * PhysicsWorld.FixedStep;
        var body = other?.AttachedRigidbody;
        if (body != null) body.AddForce(new Vector3(currentForce, 0f, 0f));
    }
}
