using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Game.Elements;

/// <summary>Rattles a fan's body: each frame a small random swing to one side of its rest angle about the vertical.</summary>
public sealed class FanShake : Component, IUpdatable
{
    /// <summary>The largest swing in one frame is the frame's duration times this, in degrees.</summary>
    public float shake_speed = 50f;
    public Vector3 position;
    public float origY;
    public bool isShaking = true;

    protected override void Start()
    {
        position = Transform.EulerAngles;
        origY = position.Y;
    }

    public void Update()
    {
        if (!isShaking) return;
        float r = Runtime.Random.Range(0f, Runtime.Time.DeltaTime);
        position.Y = origY + r * shake_speed;
        Transform.EulerAngles = position;
    }
}
