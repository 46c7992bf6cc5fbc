using System.Collections;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Level;

/// <summary>
/// On an object shown when the level is won: once visible it moves forward, pulses, and can set a
/// second object pulsing. Runs once per level load.
/// </summary>
public sealed class WinObjPopOut : Component
{
    public float textAnimateDistance = 0.05f;
    public bool LoopBackToOriginalPos;
    public GameObject? OtherObjToAnimate;

    protected override void Start() => StartCoroutine(AnimateView());

    IEnumerator AnimateView()
    {
        yield return new WaitForSeconds(0.5f);

        var move = Tweens.MoveZ(GameObject, Transform.Position.Z - textAnimateDistance, 1f).SetEase(Ease.OutBack);
        if (LoopBackToOriginalPos) move.SetLoopPingPong(1);
        yield return new WaitForSeconds(1f);

        Tweens.Scale(GameObject, Transform.LocalScale * 0.95f, 1f).SetEase(Ease.Punch);
        if (!OtherObjToAnimate.IsAlive()) yield break;
        yield return new WaitForSeconds(1f);

        var other = OtherObjToAnimate;
        if (!other.IsAlive()) yield break;
        float time = Runtime.Random.Range(1.0f, 1.5f);
        Tweens.Scale(other!, other!.Transform.LocalScale * 1.5f, time).SetEase(Ease.Punch).SetLoopPingPong(2);
    }
}
