using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Interaction;

namespace Plankwise.Desktop;

/// <summary>
/// Which items the view lights up: the selectable item under the gaze dot and the one under a freed pointer
/// (a steady tint), and the item just selected by a tap or a click (a bright flash that fades).
/// </summary>
sealed class SelectionFeedback
{
    /// <summary>Seconds a selection's flash takes to fade.</summary>
    public const float FlashSeconds = 0.3f;

    public GameObject? Gazed { get; private set; }
    public GameObject? Pointed { get; private set; }
    public GameObject? Flashed { get; private set; }
    double flashedAt = double.NegativeInfinity;

    /// <summary>After each game tick: this tick's gaze, pointer and presses.</summary>
    public void Observe(Runtime rt)
    {
        var cam = rt.MainCamera;
        var ring = cam?.GameObject.GetComponent<SelectionRing>();
        var current = cam?.GameObject.GetComponent<GazeCaster>()?.Current;
        var gazedBefore = Gazed;
        var pointedBefore = Pointed;
        var onGaze = current.IsAlive() ? current!.GameObject : null;
        // The ring opens only over an item that can be selected now; the tint follows it.
        Gazed = ring is { IsShown: true } && onGaze != null && Selectable(onGaze) ? onGaze : null;
        var pointer = rt.Input.PointerHit;
        Pointed = pointer.IsAlive() && Selectable(pointer!) ? pointer : null;

        // A selection can make its item unselectable in the same tick (Play freezes the level), so what was
        // aimed at before the press counts too.
        if (rt.Input.Tap && onGaze != null && (onGaze == Gazed || onGaze == gazedBefore)) Flash(onGaze, rt);
        else if (rt.Input.PrimaryButtonDown && pointer.IsAlive() && (pointer == Pointed || (pointer == pointedBefore && pointer!.GetComponent<VRSelectInteractive>() != null)))
            Flash(pointer!, rt);
        if (!Flashed.IsAlive()) Flashed = null;
    }

    void Flash(GameObject item, Runtime rt)
    {
        Flashed = item;
        flashedAt = rt.Time.UnscaledTime;
    }

    /// <summary>1 at the selection, fading to 0 over <see cref="FlashSeconds"/>.</summary>
    public float FlashStrength(Runtime rt)
    {
        if (Flashed == null) return 0;
        double since = rt.Time.UnscaledTime - flashedAt;
        return since < 0 || since >= FlashSeconds ? 0 : 1f - (float)(since / FlashSeconds);
    }

    static bool Selectable(GameObject go) =>
        go.ActiveInHierarchy && go.GetComponent<VRSelectInteractive>() is { IsActiveAndEnabled: true, isSelectable: true };
}
