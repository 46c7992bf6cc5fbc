using System.Collections;
using System.Collections.Immutable;
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;
using Plankwise.Game.State;

namespace Plankwise.Game.Tutorial;

/// <summary>
/// A tutorial panel: types its message one character at a time and closes with its OK button.
/// Message 0 is the welcome, 1 starts the first level's guidance (plank, then Play move it on to
/// messages 2 and 3); those two show until closed once. Any other message shows on every visit.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>The messages. Every line break is a line feed followed by a carriage return.</summary>
    public static readonly ImmutableArray<string> tutorial = ImmutableArray.Create(
        "Welcome to Plankwise\n\r\n\rLook around the space you are in.\n\rYou will notice a white dot that moves with\n\ryour head movement.\n\rUse this to select interactable objects in the scene.\n\r\n\rAn interactable object will cause the white dot\n\rto change to a circle with a dot.\n\rYou can tap an interactable object to make a selection.\n\r\n\r\n\rNow, look down and select the OK button.",
        "To play, look at the planks in the scene.\n\rIf it can be moved, the cursor changes\n\rto a circle with a dot.\n\r\n\r\n\r\n\rTry selecting one now!",
        "The goal is to direct the Ball above, to the Hoop below\n\rusing the planks. Once happy with positioning,\n\rselect Play button at right.",
        "Once ball passes through the hoop, you can move to\n\rthe next level by selecting top right button.\n\r\n\r\n\r\n\r\n\rYou can select Retry at any point of the game\n\rto start over.",
        "Congratulations\n\rYou have completed all levels!");

    public const string CloseLabel = "Close";

    public Text? textInUI;
    public float textDelay = 0.1f;
    public GameObject? okCancelButton;
    public Text? okCancelText;
    public int showMsgIdx;
    public List<VRSelectInteractive?> m_GetInput = new();
    public VRSelectInteractive? playButtonInput;

    // Run-time state.
    public VRSelectInteractive? okCancelGetInput;
    public RectTransform? selfRect;
    public int lvl1tutindx;
    public bool plankSelected;
    public bool playSelected;
    Routine? lastRoutine;

    // What OnEnable subscribed to, so OnDisable removes exactly that.
    readonly List<VRSelectInteractive> subscribedPlanks = new();
    VRSelectInteractive? subscribedOk;
    VRSelectInteractive? subscribedPlay;

    protected override void OnEnable()
    {
        foreach (var item in m_GetInput)
        {
            if (!item.IsAlive()) continue;
            item!.OnButtonSelected += HandleTutFirstLevelPlank;
            subscribedPlanks.Add(item);
        }
        if (okCancelGetInput == null && okCancelButton.IsAlive()) okCancelGetInput = okCancelButton!.GetComponent<VRSelectInteractive>();
        if (okCancelGetInput.IsAlive())
        {
            okCancelGetInput!.OnButtonSelected += HandleOkCancel;
            subscribedOk = okCancelGetInput;
        }
        if (playButtonInput.IsAlive())
        {
            playButtonInput!.OnButtonSelected += HandlePlayButton;
            subscribedPlay = playButtonInput;
        }
    }

    protected override void OnDisable()
    {
        foreach (var item in subscribedPlanks) item.OnButtonSelected -= HandleTutFirstLevelPlank;
        subscribedPlanks.Clear();
        if (subscribedOk != null) subscribedOk.OnButtonSelected -= HandleOkCancel;
        subscribedOk = null;
        if (subscribedPlay != null) subscribedPlay.OnButtonSelected -= HandlePlayButton;
        subscribedPlay = null;
    }

    protected override void Start()
    {
        bool due = showMsgIdx switch
        {
            0 => GameManagerMain.ShowTutAtStart,
            1 => GameManagerMain.ShowTutAtLvl1,
            _ => true,
        };
        if (!due)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        if (selfRect == null) selfRect = GetComponent<RectTransform>();
        StartAnimateText();
    }

    /// <summary>Stops the typewriter if one runs and types the current message afresh.</summary>
    public void StartAnimateText()
    {
        if (lastRoutine != null && lastRoutine.IsRunning) StopCoroutine(lastRoutine);
        lastRoutine = null;
        if (textInUI.IsAlive()) lastRoutine = StartCoroutine(animateText());
    }

    /// <summary>The message now due, or null past the last one.</summary>
    string? CurrentMessage()
    {
        int k = showMsgIdx + lvl1tutindx;
        return k >= 0 && k < tutorial.Length ? tutorial[k] : null;
    }

    IEnumerator animateText()
    {
        if (CurrentMessage() == null) yield break;
        var target = textInUI!;
        target.Value = "";
        int i = 0;
        var pause = new WaitForSeconds(0);
        // Each pause is counted from when the character was due, not from the frame that typed it,
        // so the pace is textDelay per character whatever the frame rate.
        double due = Runtime.Time.Time;
        while (GameObject.ActiveInHierarchy)
        {
            var message = CurrentMessage();
            if (message == null || i >= message.Length) break;
            i++;
            // The message and how much of it shows, not a new string per letter.
            target.ShowPrefix(message, i);
            due += textDelay;
            double wait = due - Runtime.Time.Time;
            if (wait > 0) pause.Seconds = (float)wait;
            yield return wait > 0 ? pause : null;
        }

        if (showMsgIdx != 0) lvl1tutindx++;
        else if (okCancelButton.IsAlive()) Tweens.RotateAround(okCancelButton!, new Vector3(-1f, 0f, 0f), 360f, 2f);
        else lvl1tutindx++;
    }

    void HandleTutFirstLevelPlank()
    {
        if (lvl1tutindx > 1 || plankSelected) return;
        lvl1tutindx = 1;
        plankSelected = true;
        StartAnimateText();
        StartCoroutine(animateBackground());
    }

    void HandlePlayButton()
    {
        if (lvl1tutindx > 2 || playSelected) return;
        lvl1tutindx = 2;
        playSelected = true;
        StartAnimateText();
        if (okCancelText.IsAlive()) okCancelText!.Value = CloseLabel;
    }

    void HandleOkCancel() => StartCoroutine(CloseTutorial());

    IEnumerator animateBackground()
    {
        Tweens.MoveLocalZ(GameObject, 0.01f, 3f).SetEase(Ease.OutBounce);
        yield return new WaitForSeconds(3.4f);

        var rect = GetComponent<RectTransform>();
        if (rect == null) yield break;
        var corner = rect.offsetMax;
        // The right edge draws in; the top stays where it was.
        Tweens.Value(GameObject, corner.X, corner.X - 0.15f, 0.8f, v => rect.offsetMax = new Vector2(v, corner.Y)).SetEase(Ease.OutBounce);
    }

    IEnumerator CloseTutorial()
    {
        if (okCancelButton.IsAlive())
        {
            Tweens.Scale(okCancelButton!, okCancelButton!.Transform.LocalScale * 1.2f, 0.5f).SetEase(Ease.InBounce);
            yield return new WaitForSeconds(0.51f);
        }
        if (selfRect.IsAlive())
        {
            Tweens.Scale(GameObject, Transform.LocalScale * 0.5f, 0.4f).SetEase(Ease.Spring);
            yield return new WaitForSeconds(0.42f);
            Tweens.AnchoredPositionY(selfRect!, 10f, 1f).SetEase(Ease.Spring);
            yield return new WaitForSeconds(1.1f);
        }
        if (showMsgIdx == 1) GameManagerMain.ShowTutAtLvl1 = false;
        else if (showMsgIdx == 0) GameManagerMain.ShowTutAtStart = false;
        Runtime.Destroy(GameObject);
    }
}
