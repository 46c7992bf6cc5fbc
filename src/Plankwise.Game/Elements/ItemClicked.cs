using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Elements;

/// <summary>A two-state swing: each selection turns the object to a second z angle, the next one back.</summary>
public sealed class ItemClicked : Component
{
    public float deltaAngle;
    public Ease tweenType = Ease.InCubic;
    public float rotationTime = 0.5f;

    VRSelectInteractive? m_GetInput;
    float startZRot;
    bool initState = true;

    /// <summary>True after an odd number of selections: the next one swings back to the start angle.</summary>
    public bool IsSwung => !initState;

    protected override void OnEnable()
    {
        m_GetInput = GetComponent<VRSelectInteractive>();
        if (m_GetInput != null) m_GetInput.OnButtonSelected += HandleClick;
    }

    protected override void OnDisable()
    {
        if (m_GetInput != null) m_GetInput.OnButtonSelected -= HandleClick;
        m_GetInput = null;
    }

    protected override void Start()
    {
        // Into (-270, 90], so a scene angle of 350 counts as -10.
        float z = Transform.EulerAngles.Z;
        if (z > 90f) z -= 360f;
        startZRot = z;
    }

    void HandleClick()
    {
        Runtime.Log.Log("Handle Click");
        float target = initState ? deltaAngle - startZRot : startZRot;
        Tweens.Rotate(GameObject, new Vector3(0f, 0f, target), rotationTime).SetEase(tweenType);
        initState = !initState;
    }
}
