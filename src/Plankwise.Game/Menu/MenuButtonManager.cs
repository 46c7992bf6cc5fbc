using System.Collections;
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;
using Plankwise.Game.State;

namespace Plankwise.Game.Menu;

/// <summary>
/// One menu button. Its operation decides what a selection (or the controller's back button) does:
/// load a scene, slide between the main, settings and levels panels, fill the level grid and the
/// quality list, toggle the frame-rate readout, step a volume, or quit behind the fade.
/// Each button reads only the references its operation needs; every missing one skips its step.
/// </summary>
public sealed partial class MenuButtonManager : Component, IUpdatable
{
    /// <summary>What a menu button does; the name goes into the click log line.</summary>
    public enum MenuSelOperations
    {
        LoadLevel = 0,
        Settings = 1,
        BackToMain = 2,
        Quit = 3,
        QualityLevel = 4,
        DisplayFPS = 5,
        MusicVolume = 6,
        SFXVolume = 7,
        MasterVolume = 8,
        Play = 9,
        LevelButton = 10,
        LevelGroup = 11,
        BackToLevelGroup = 12,
    }

    /// <summary>Length of the click pulse, seconds.</summary>
    public const float menuClickAnimDelay = 0.1f;
    /// <summary>Length of every panel slide and of the wait after it, seconds.</summary>
    public const float buttonTimeToAnimateActiveDeactive = 1.0f;

    const float ClickWait = 0.05f;
    const float ShakeDistance = 0.02f;
    const float ShakeTime = 0.05f;

    public VRSelectInteractive? m_GetInput;
    public CameraFade? m_CameraFade;
    public MenuSelOperations menuOperation = MenuSelOperations.Quit;
    public string? levelNameToLoad;
    public AudioSource? menuClickAudioSource;
    public GameObject? mainMenu;
    public GameObject? settingsMenu;
    public GameObject? levelsMenu;
    public float buttonAnimateDistance = 0.2f;
    public bool buttonParentMoveBackAndDisableOnLoad;
    public GameObject? gamePlayInstructions;
    public GameObject? selectionButtonPrefab;
    public GameObject? settingsSelectionHighlight;
    public float settingsMenuGap = 0.3f;
    public GameObject? qualityMenu;
    public GameObject? fpsDisplay;
    public Image? fpsIcon;
    public Sprite? checkedYesIcon;
    public Sprite? checkedNoIcon;
    public Image? musicIcon;
    public AudioMixer? audioMixer;
    public Sprite[]? musicIcons;
    public GameObject? levelsParent;
    public GameObject? levelsPrefab;
    public GameObject? levelDonePrefab;
    public GameObject? levelLockedPrefab;
    public GameObject? levelFirstTImeCompPrefab;
    public int levelsRows = 4;
    public int levelsCols = 9;
    public float levelsXGap = 0.66f;
    public float levelsYGap = 0.66f;
    public MenuOperations? menuOperations;
    public int levelNumber = -1;
    public int levelButtonIndex = -1;
    public bool levelPlayable;
    public int levelGroupStart = 1;
    public GameObject? levelGroupsParent;
    public Text? levelsHeading;
    public bool enableBackButton;

    // Scratch lists for renumbering the grid, kept so reopening a group does not allocate them again.
    readonly List<MenuButtonManager> buttonScratch = new();
    readonly List<Image> markerScratch = new();

    WaitForSeconds? slideWait;
    WaitForSeconds SlideWait => slideWait ??= new WaitForSeconds(buttonTimeToAnimateActiveDeactive);

    protected override void OnEnable()
    {
        m_GetInput = GetComponent<VRSelectInteractive>();
        if (m_GetInput != null) m_GetInput.OnButtonSelected += HandleClick;

        if (m_CameraFade == null) m_CameraFade = Runtime.MainCamera?.GetComponent<CameraFade>();

        if (buttonParentMoveBackAndDisableOnLoad)
        {
            var panel = settingsMenu.IsAlive() ? settingsMenu : levelsMenu.IsAlive() ? levelsMenu : null;
            if (panel != null)
            {
                var p = panel.Transform.Position;
                panel.Transform.Position = new Vector3(p.X, p.Y, p.Z + buttonAnimateDistance);
                panel.SetActive(false);
                buttonParentMoveBackAndDisableOnLoad = false;
            }
        }

        // A button on the panel it has just hidden is no longer active and shows nothing.
        if (GameObject.ActiveInHierarchy)
        {
            StartCoroutine(ChangeVolumeSelected(false));
            StartCoroutine(DisplayFPSSelected(false));
        }
    }

    protected override void OnDisable()
    {
        if (m_GetInput != null) m_GetInput.OnButtonSelected -= HandleClick;
    }

    public void Update()
    {
        if (enableBackButton && Runtime.Input.Headset.BackHeld)
        {
            // Cleared first: a held button clicks once, until a back routine sets the flag again.
            enableBackButton = false;
            HandleClick();
        }
    }

    void HandleClick()
    {
        Runtime.Log.Log("Button Clicked " + menuOperation.ToString());
        float shakeZ = Transform.Position.Z + 2.0f;
        // The operation's first step (sound, pulse, up to its first wait) runs at once and changes no
        // panel, so the z shake can follow it in the same instant. Starting the pulse first lets it
        // read the button's untouched scale and end on it; started after the shake's first frame it
        // would end on a shaken depth and leave the button thicker after every click.
        StartCoroutine(PlayMenuOperation());
        Tweens.ScaleZ(GameObject, shakeZ, 0.05f).SetLoopPingPong(1).SetEase(Ease.Shake);
    }

    IEnumerator PlayMenuOperation()
    {
        if (menuClickAudioSource.IsAlive()) menuClickAudioSource!.Play();

        // A level that may not start answers with a shake only: no pulse, no wait.
        if (menuOperation != MenuSelOperations.LevelButton || levelPlayable)
        {
            Tweens.Scale(GameObject, Transform.LocalScale * 1.1f, menuClickAnimDelay).SetLoopPingPong(1).SetEase(Ease.InBack);
            yield return new WaitForSeconds(ClickWait);
        }

        switch (menuOperation)
        {
            case MenuSelOperations.LoadLevel:
                if (!string.IsNullOrEmpty(levelNameToLoad) && menuOperations.IsAlive()) menuOperations!.LoadLevel(levelNameToLoad);
                break;
            case MenuSelOperations.Settings:
                yield return SettingsSelected();
                break;
            case MenuSelOperations.BackToMain:
                yield return BackToMainSelected();
                break;
            case MenuSelOperations.Quit:
                if (m_CameraFade.IsAlive()) yield return m_CameraFade!.BeginFadeOut(true);
                Runtime.Quit();
                break;
            case MenuSelOperations.QualityLevel:
                yield return QualitySelected();
                break;
            case MenuSelOperations.DisplayFPS:
                yield return DisplayFPSSelected(true);
                break;
            case MenuSelOperations.MusicVolume:
            case MenuSelOperations.SFXVolume:
            case MenuSelOperations.MasterVolume:
                yield return ChangeVolumeSelected(true);
                break;
            case MenuSelOperations.Play:
                yield return PlaySelected();
                break;
            case MenuSelOperations.LevelButton:
                if (levelPlayable)
                {
                    if (menuOperations.IsAlive()) menuOperations!.LoadLevel(levelNumber);
                }
                else
                {
                    Tweens.MoveX(GameObject, Transform.Position.X + ShakeDistance, ShakeTime).SetLoopPingPong(1).SetEase(Ease.Shake);
                }
                break;
            case MenuSelOperations.LevelGroup:
                yield return LevelGroupSelected();
                break;
            case MenuSelOperations.BackToLevelGroup:
                yield return BackToLevelGroupSelected();
                break;
        }
    }
}
