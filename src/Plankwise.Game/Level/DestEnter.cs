/*
 * Reveals a hidden effect once enough switch reports have arrived. Enabling subscribes to two
 * lists of switches and prepares the hidden copy; their events drive the rest. The handlers share
 * two counters, but only an on report from a goal switch tests them.
 */
using Plankwise.Engine.Core;
using Plankwise.Game.Elements;

namespace Plankwise.Game.Level;

/// <summary>
/// The goal hoop: shows its firework effect once every goal switch has reported on and no platform-broke
/// switch has reported off.
/// </summary>
public sealed class DestEnter : Component
{
    /// <summary>
    /// Holds the template until the first enabling, then the hoop's own copy.
    /// </summary>
    public GameObject? vfxObj;
    public List<SwitchManager>? m_GetInputSwitches = new();
    public List<SwitchManager>? m_GetInputPlatformBrokeSwitches = new();
    public int fireworkAngle = 30;

    /// <summary>
    /// Both counts only grow, and disabling does not reset them.
    /// </summary>
    int activateCount;
    int activateCountPlatformBroke;
    bool vfxMade;

    /// <summary>
    /// The switches really subscribed to, so disabling unhooks those even if the public lists have
    /// changed.
    /// </summary>
    readonly List<SwitchManager> subscribedGoals = new();
    readonly List<SwitchManager> subscribedBroke = new();

    protected override void OnEnable()
    {
        if (m_GetInputSwitches != null)
            foreach (var s in m_GetInputSwitches)
                if (s.IsAlive()) { s.SwithActivated += HandleActivate; subscribedGoals.Add(s); }
        if (m_GetInputPlatformBrokeSwitches != null)
            foreach (var s in m_GetInputPlatformBrokeSwitches)
                if (s.IsAlive()) { s.SwithActivated += HandleActivatePlatformBroke; subscribedBroke.Add(s); }

        // Made once: enabling the hoop again must not copy the effect a second time.
        if (vfxObj != null && !vfxMade)
        {
            vfxObj = Runtime.Instantiate(vfxObj, parent: GameObject);
            var e = Transform.EulerAngles;
            // A hoop at x = 10 tilts the copy to 40 with the default angle.
            vfxObj.Transform.EulerAngles = new System.Numerics.Vector3(e.X + fireworkAngle, e.Y, e.Z);
            vfxObj.SetActive(false);
            vfxMade = true;
        }
    }

    protected override void OnDisable()
    {
        foreach (var s in subscribedGoals) s.SwithActivated -= HandleActivate;
        subscribedGoals.Clear();
        foreach (var s in subscribedBroke) s.SwithActivated -= HandleActivatePlatformBroke;
        subscribedBroke.Clear();
    }

    void HandleActivate(bool pressed)
    {
        if (m_GetInputSwitches == null || !pressed) return;
        activateCount++;
        // The list's full length is the threshold: with three entries, the third on report shows
        // the effect.
        if (vfxMade && vfxObj.IsAlive() && activateCount >= m_GetInputSwitches.Count && activateCountPlatformBroke <= 0)
            vfxObj!.SetActive(true);
    }

    void HandleActivatePlatformBroke(bool pressed)
    {
        // Blocks later reveals only; an effect already showing stays.
        if (m_GetInputPlatformBrokeSwitches != null && !pressed) activateCountPlatformBroke++;
    }
}
