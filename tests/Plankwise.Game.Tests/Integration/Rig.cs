using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Game.Tests.Interaction;

namespace Plankwise.Game.Tests.Integration;

/// <summary>
/// A headless runtime with the real physics and gaze ray: objects are placed in world space, the ball is a
/// continuous 0.1 sphere, and input goes through the engine's input seam.
/// </summary>
internal sealed class Rig
{
    public const float BallRadius = 0.1f;

    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public ScriptedInput Input { get; } = new();
    public MemoryPrefsStore Prefs { get; }

    public Rig(MemoryPrefsStore? prefs = null)
    {
        Prefs = prefs ?? new MemoryPrefsStore();
        Host = new HeadlessHost(Prefs);
        Rt.Input.Source = Input;
    }

    /// <summary>Creates an object, lets the setup add and configure components while it is inactive, then enables it.</summary>
    public GameObject Add(string name, Vector3 position, Action<GameObject>? setup = null, GameObject? parent = null)
    {
        var go = Rt.CreateObject(name, parent);
        go.SetActive(false);
        go.Transform.Position = position;
        setup?.Invoke(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>A static box (no body) centred at the position, turned about z.</summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, float zDegrees = 0f, Action<GameObject>? setup = null) =>
        Add(name, position, go =>
        {
            go.Transform.EulerAngles = new Vector3(0, 0, zDegrees);
            go.AddComponent<BoxCollider>().size = size;
            setup?.Invoke(go);
        });

    /// <summary>The ball: a continuous sphere of radius 0.1 with a body of mass 1.</summary>
    public Rigidbody Ball(Vector3 position, string name = "Ball", Action<GameObject>? setup = null)
    {
        Rigidbody body = null!;
        Add(name, position, go =>
        {
            go.AddComponent<SphereCollider>().radius = BallRadius;
            body = go.AddComponent<Rigidbody>();
            body.continuous = true;
            setup?.Invoke(go);
        });
        return body;
    }

    /// <summary>The main camera with the gaze kit, looking along +z until the head turns.</summary>
    public GameObject Camera(Vector3 position) =>
        Add("Main Camera", position, go =>
        {
            go.Tag = "MainCamera";
            go.AddComponent<Camera>();
            go.AddComponent<CameraFade>();
            go.AddComponent<SelectionRing>();
            go.AddComponent<GazeCaster>();
        });

    /// <summary>Turns the head so the main camera looks at the point; it stays so until turned again.</summary>
    public void LookAt(Vector3 point)
    {
        var cam = Rt.MainCamera!.Transform.Position;
        var d = Vector3.Normalize(point - cam);
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = -MathF.Asin(d.Y);
        Rt.Input.Headset.HeadRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }

    public void Frames(int n) => Host.Frames(n);
    public void Run(double seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);
    public double Now => Rt.Time.Time;
}

/// <summary>Records the touches an object gets from the physics world, with the game time of each.</summary>
internal sealed class TouchProbe : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public readonly List<(double Time, string Other, bool Trigger, float Speed)> Touches = new();

    public void OnCollisionEnter(Collision c) =>
        Touches.Add((Runtime.Time.Time, c.GameObject.Name, false, c.RelativeVelocity.Length()));

    public void OnTriggerEnter(Collider other) =>
        Touches.Add((Runtime.Time.Time, other.GameObject.Name, true, 0f));
}
