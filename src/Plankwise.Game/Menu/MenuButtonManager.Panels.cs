using System.Collections;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Menu;

// Panel slides and the small helpers every operation shares.
public sealed partial class MenuButtonManager
{
    void SlideBack(GameObject panel)
    {
        float z = panel.Transform.Position.Z;
        Tweens.MoveZ(panel, z + buttonAnimateDistance, buttonTimeToAnimateActiveDeactive).SetEase(Ease.InBack);
    }

    void SlideForward(GameObject panel)
    {
        if (!panel.ActiveSelf) panel.SetActive(true);
        float z = panel.Transform.Position.Z;
        Tweens.MoveZ(panel, z - buttonAnimateDistance, buttonTimeToAnimateActiveDeactive).SetEase(Ease.OutBack);
    }

    static void SetActiveIfAlive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go!.SetActive(active);
    }

    void SetHeading(string text)
    {
        if (levelsHeading.IsAlive()) levelsHeading!.Value = text;
    }

    IEnumerator BackToMainSelected()
    {
        var panel = settingsMenu.IsAlive() ? settingsMenu : levelsMenu.IsAlive() ? levelsMenu : null;
        if (panel == null)
        {
            yield return null;
            yield break;
        }
        SlideBack(panel);
        yield return SlideWait;

        // This button usually sits on the panel: hiding it stops the routine after this step, so the
        // whole change of panels happens here, in one step.
        enableBackButton = true;
        panel.SetActive(false);
        if (!mainMenu.IsAlive())
        {
            yield return null;
            yield break;
        }
        SlideForward(mainMenu!);
        if (gamePlayInstructions.IsAlive()) SlideForward(gamePlayInstructions!);
        yield return SlideWait;
    }
}
