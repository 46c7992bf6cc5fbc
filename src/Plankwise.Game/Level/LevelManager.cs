using Plankwise.Engine.Core;
using Plankwise.Game.Interaction;
using Plankwise.Game.State;

namespace Plankwise.Game.Level;

/// <summary>
/// One per level: counts the attempt, places the first-attempt marker, freezes selection once the ball is
/// released, records the win, and moves the game on (retry, next level, menu).
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>
    /// Given to ReloadScene, in seconds; twice the 0.2 s GameGo takes to slide back out.
    /// </summary>
    const float retryDelay = 0.4f;

    public GameGo? m_GetInputPlay;
    public GameNext? m_GetInputNext;
    public GameGo? m_GetInputHome;
    public List<string>? exceptionObjectNames = new();
    public MenuOperations? menuOperations;
    public GameObject? winnerCup;
    /// <summary>Shown when the level is won: the same "Solved!" pop-out in every level.</summary>
    public GameObject? levelSolvedObject;
    public GameObject? firstTimeSuccessPrefab;

    GameObject? firstTimeSuccessObject;
    // Game time of this attempt's Play press; negative until then.
    double playPressedAt = -1;
    List<VRSelectInteractive>? vrInteractiveItems;

    GameGo? subscribedPlay, subscribedHome;
    GameNext? subscribedNext;

    /// <summary>The first-attempt marker made at the level's start, if one was made.</summary>
    public GameObject? FirstTimeSuccessObject => firstTimeSuccessObject;

    /// <summary>The selectable items collected when the controller was enabled.</summary>
    public IReadOnlyList<VRSelectInteractive>? InteractiveItems => vrInteractiveItems;

    protected override void OnEnable()
    {
        if (m_GetInputPlay.IsAlive()) { subscribedPlay = m_GetInputPlay; subscribedPlay!.SwithActivated += HandleActivatePlay; }
        if (m_GetInputNext.IsAlive()) { subscribedNext = m_GetInputNext; subscribedNext!.SwithActivated += HandleActivateNext; }
        if (m_GetInputHome.IsAlive()) { subscribedHome = m_GetInputHome; subscribedHome!.SwithActivated += HandleActivateHome; }
        if (menuOperations == null) menuOperations = GetComponent<MenuOperations>();

        // A snapshot: items created after this point are not in the list, so DisableInteraction
        // does not touch them.
        vrInteractiveItems = new List<VRSelectInteractive>();
        Runtime.FindObjectsOfType(vrInteractiveItems);
        Runtime.Log.Log("DeactivateInteractables - Enables");
    }

    protected override void OnDisable()
    {
        if (subscribedPlay != null) subscribedPlay.SwithActivated -= HandleActivatePlay;
        if (subscribedNext != null) subscribedNext.SwithActivated -= HandleActivateNext;
        if (subscribedHome != null) subscribedHome.SwithActivated -= HandleActivateHome;
        subscribedPlay = null; subscribedNext = null; subscribedHome = null;
    }

    protected override void Start()
    {
        // Without a scene loader the level number is unknown: nothing to count under.
        if (!menuOperations.IsAlive()) return;
        int level = menuOperations!.CurrentLevelNum;

        // Counted before the test below, so a first attempt reads 1 there. On attempt 1 of an
        // unwon level a hidden marker is made for HandleActivateNext to show; on attempt 2 none is
        // made; a level already won at its first attempt gets a visible one.
        GameManagerMain.IncrLevelAttemptCount(level);
        if (firstTimeSuccessPrefab == null) return;

        bool done = GameManagerMain.IsLevelCompletedFirstTime(level);
        // A later attempt at a level not won at its first attempt can no longer earn the marker.
        if (!done && GameManagerMain.GetLevelAttemptCount(level) != 1) return;
        firstTimeSuccessObject = Runtime.Instantiate(firstTimeSuccessPrefab);
        firstTimeSuccessObject.SetActive(done);
    }

    void DisableInteraction()
    {
        Runtime.Log.Log("Disabling Interactive items");
        if (vrInteractiveItems == null) return;
        foreach (var item in vrInteractiveItems)
        {
            if (!item.IsAlive()) continue;
            // Exact, case-sensitive match on the object's name; an item that must stay selectable
            // while the ball runs has to be listed.
            if (exceptionObjectNames != null && exceptionObjectNames.Contains(item.GameObject.Name)) continue;
            // Nothing in this class sets this back to true.
            item.isSelectable = false;
        }
    }

    void HandleActivatePlay(bool pressed)
    {
        if (pressed)
        {
            playPressedAt = Runtime.Time.Time;
            DisableInteraction();
            return;
        }
        Runtime.Log.Log("Reloading scene now...");
        if (menuOperations.IsAlive()) menuOperations!.ReloadScene(retryDelay);
    }

    void HandleActivateNext(bool activate)
    {
        Runtime.Log.Log("Activate next " + (activate ? "True" : "False"));
        if (!menuOperations.IsAlive()) return;
        int level = menuOperations!.CurrentLevelNum;

        if (activate)
        {
            if (level >= menuOperations.MaxLevels)
            {
                Runtime.Log.Log("Max reached. We cannot go any further");
                menuOperations.LoadMenu();
            }
            else menuOperations.LoadLevel(level + 1);
            return;
        }

        if (GameManagerMain.GameLastSuccessLevel < level) GameManagerMain.GameLastSuccessLevel = level;
        if (playPressedAt >= 0)
        {
            GameManagerMain.OfferLevelBestTime(level, Runtime.Time.Time - playPressedAt);
            playPressedAt = -1;
        }
        if (levelSolvedObject.IsAlive() && !levelSolvedObject!.ActiveSelf) levelSolvedObject.SetActive(true);
        if (level >= menuOperations.MaxLevels && winnerCup.IsAlive()) winnerCup!.SetActive(true);
        if (GameManagerMain.CheckAndSetLevelCompletedFirstTime(level) &&
            firstTimeSuccessObject.IsAlive() && !firstTimeSuccessObject!.ActiveSelf)
            firstTimeSuccessObject.SetActive(true);
    }

    void HandleActivateHome(bool activate)
    {
        Runtime.Log.Log("Activate home " + (activate ? "True" : "False"));
        if (menuOperations.IsAlive() && activate) menuOperations!.LoadMenu();
    }
}
