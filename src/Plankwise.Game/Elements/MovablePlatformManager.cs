using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Elements;

/// <summary>
/// A plank that steps through its list of world z angles on selection or when its switch turns on, and can
/// drag one linked plank along (flashing the cable between them). A cable of the scene that ends on the
/// plank keeps that end on it as it turns.
/// </summary>
public sealed class MovablePlatformManager : Component, ILateUpdatable
{
    // How far off the plank's outline (in the level's plane) a cable's end may lie and still be its: cables
    // run a little behind the planks, so depth is not looked at.
    const float cableReach = 0.08f;

    const float turnTime = 0.2f;
    const float cableFlashTime = 0.2f;

    public VRSelectInteractive? m_GetInput;
    public SwitchManager? m_GetSwitchInput;
    public List<float>? rotateZAngles = new() { 0f, 45f, 0f, -45f };
    public int defaultZAngleIndex;
    /// <summary>Read by the ball on contact; the plank itself never looks at it.</summary>
    public BallSizeChanger.BallSizeScaleDirection ballSizeScaleDirection = BallSizeChanger.BallSizeScaleDirection.None;
    public MovablePlatformManager? rotateOther;
    public LineRenderer? cable;
    public Color cableColorOn = new(0f, 1f, 0f, 1f);
    public Color cableColorOff = new(1f, 0f, 0f, 1f);

    int currZAngleIndex;
    Material? c_Material;

    VRSelectInteractive? subscribedInput;
    SwitchManager? subscribedSwitch;

    // Cable ends held by this plank: the line, which point, and where it sits in the plank's own frame.
    List<(LineRenderer line, int index, Vector3 local)>? heldEnds;
    Matrix4x4 heldPose;
    int heldVersion;

    /// <summary>Index of the angle the plank is at or turning to.</summary>
    public int CurrZAngleIndex => currZAngleIndex;

    protected override void OnEnable()
    {
        currZAngleIndex = defaultZAngleIndex;

        if (m_GetInput == null) m_GetInput = GetComponent<VRSelectInteractive>();
        if (m_GetInput.IsAlive())
        {
            m_GetInput!.OnButtonSelected += HandleClick;
            subscribedInput = m_GetInput;
        }
        if (m_GetSwitchInput.IsAlive())
        {
            m_GetSwitchInput!.SwithActivated += HandleSwitch;
            subscribedSwitch = m_GetSwitchInput;
        }

        // One step back, then one forward: turns to the default angle (or the first one past the end).
        currZAngleIndex = unchecked(currZAngleIndex - 1);
        DoRotate();

        if (cable.IsAlive())
        {
            c_Material = cable!.Material;
            c_Material.Color = cableColorOff;
        }
    }

    /// <summary>Finds the cable ends lying on the plank as the scene placed it (before its first turn).</summary>
    protected override void Start()
    {
        var found = new List<LineRenderer>();
        Runtime.FindObjectsOfType(found);
        foreach (var line in found)
        {
            var pts = line.points;
            if (pts == null || pts.Count < 2) continue;
            Hold(line, 0);
            Hold(line, pts.Count - 1);
        }
        heldPose = Transform.LocalToWorld;
        heldVersion = Transform.Version;
    }

    void Hold(LineRenderer line, int index)
    {
        var world = line.useWorldSpace ? line.points[index] : line.Transform.TransformPoint(line.points[index]);
        var local = Transform.InverseTransformPoint(world);
        var scale = Transform.LossyScale;
        float reachX = cableReach / MathF.Max(MathF.Abs(scale.X), 1e-4f);
        float reachY = cableReach / MathF.Max(MathF.Abs(scale.Y), 1e-4f);
        if (MathF.Abs(local.X) > 0.5f + reachX || MathF.Abs(local.Y) > 0.5f + reachY) return;
        (heldEnds ??= new()).Add((line, index, local));
    }

    public void LateUpdate()
    {
        if (heldEnds == null) return;
        // The version moves with every change of the plank's placement or its parents': the pose is only
        // worked out then.
        if (Transform.Version == heldVersion) return;
        heldVersion = Transform.Version;
        var pose = Transform.LocalToWorld;
        if (pose == heldPose) return;
        heldPose = pose;
        foreach (var (line, index, local) in heldEnds)
        {
            if (!line.IsAlive() || index >= line.points.Count) continue;
            var world = Transform.TransformPoint(local);
            line.points[index] = line.useWorldSpace ? world : line.Transform.InverseTransformPoint(world);
        }
    }

    protected override void OnDisable()
    {
        if (subscribedInput != null)
        {
            subscribedInput.OnButtonSelected -= HandleClick;
            subscribedInput = null;
        }
        if (subscribedSwitch != null)
        {
            subscribedSwitch.SwithActivated -= HandleSwitch;
            subscribedSwitch = null;
        }
    }

    /// <summary>
    /// Advances one step and starts the turn. Never waits for or cancels a turn under way: the tween
    /// started last decides the final angle.
    /// </summary>
    public void DoRotate()
    {
        var angles = rotateZAngles;
        if (angles == null || angles.Count == 0) return;
        currZAngleIndex = unchecked(currZAngleIndex + 1);
        if (currZAngleIndex >= angles.Count) currZAngleIndex = 0;
        if (currZAngleIndex < 0)
        {
            // A negative default index points at no angle: skip this turn; the next step lands on the first angle.
            currZAngleIndex = -1;
            return;
        }
        Tweens.RotateZ(GameObject, angles[currZAngleIndex], turnTime).SetEase(Ease.Spring);
    }

    void HandleClick()
    {
        DoRotate();
        if (!rotateOther.IsAlive()) return;
        // The linked plank's own link is not followed: a link drives exactly one other plank.
        rotateOther!.DoRotate();
        if (c_Material != null)
        {
            c_Material.Color = cableColorOn;
            // Each flash has its own reset; a later flash does not cancel an earlier one.
            Invoke(nameof(SetCableColorOff), cableFlashTime);
        }
    }

    void HandleSwitch(bool activate)
    {
        if (activate) HandleClick();
    }

    void SetCableColorOff()
    {
        if (c_Material != null) c_Material.Color = cableColorOff;
    }
}
