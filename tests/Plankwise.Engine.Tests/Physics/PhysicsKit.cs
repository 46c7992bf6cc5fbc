using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;

namespace Plankwise.Engine.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class PhysicsKit
{
    public const float BallRadius = 0.1f;

    public static HeadlessHost Host() => new();

    /// <summary>A static box collider (no body) centred at the position.</summary>
    public static BoxCollider Plank(Runtime rt, Vector3 position, Vector3 size, float zDegrees = 0f, string name = "Plank", GameObject? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, 0, zDegrees);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>The usual thin plank: 2 wide, 0.05 thick, 1 deep, top face at y = top.</summary>
    public static BoxCollider ThinPlank(Runtime rt, float top = 0f, string name = "Plank") =>
        Plank(rt, new Vector3(0, top - 0.025f, 0), new Vector3(2f, 0.05f, 1f), 0f, name);

    public static Rigidbody Ball(Runtime rt, Vector3 position, float radius = BallRadius, bool continuous = true, string name = "Ball")
    {
        var go = rt.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.continuous = continuous;
        return rb;
    }

    public static float Y(this Rigidbody rb) => rb.Transform.Position.Y;
}

/// <summary>Writes every report it gets, in order, as "kind:other".</summary>
internal sealed class Recorder : Component, ICollisionEnterHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Enters = new();
    public readonly List<long> Steps = new();

    void Add(string s) { Lines.Add(s); Steps.Add(Runtime.Physics.StepCount); }
    // Reports are refilled by the engine after the call, so keep a copy.
    public void OnCollisionEnter(Collision c) { Enters.Add(new Collision(c.GameObject, c.Collider, c.Rigidbody, c.RelativeVelocity) { Point = c.Point, Normal = c.Normal }); Add("enter:" + c.GameObject.Name); }
    public void OnCollisionExit(Collision c) => Add("exit:" + c.GameObject.Name);
    public void OnTriggerEnter(Collider other) => Add("tenter:" + other.GameObject.Name);
    public void OnTriggerStay(Collider other) => Add("tstay:" + other.GameObject.Name);
    public void OnTriggerExit(Collider other) => Add("texit:" + other.GameObject.Name);

    public int Count(string line) => Lines.Count(l => l == line);
}
