using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;

namespace Plankwise.Game.Level;

/// <summary>
/// On a level's instruction caption: the panel is pushed back when enabled, glides into place when the
/// level starts, and the text then fades to a faint but readable alpha.
/// </summary>
public sealed class ShowLevelInstructions : Component
{
    public const float textAnimateDistance = 0.2f;
    public GameObject? parentObj;

    protected override void OnEnable()
    {
        parentObj = GameObject.Parent;
        if (parentObj == null) return;
        var p = parentObj.Transform.Position;
        p.Z += textAnimateDistance;
        parentObj.Transform.Position = p;
    }

    protected override void Start()
    {
        if (parentObj.IsAlive())
            Tweens.MoveZ(parentObj!, parentObj!.Transform.Position.Z - textAnimateDistance, 1f).SetEase(Ease.OutBack);
        var text = GetComponent<Text>();
        if (text != null)
            Tweens.Alpha(text, 0.4f, 12f).SetEase(Ease.Spring).SetDelay(1f);
    }
}
