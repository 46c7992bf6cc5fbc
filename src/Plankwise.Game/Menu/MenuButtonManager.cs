using System.Collections;
using System.Globalization;
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Timing;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;
using Plankwise.Game.State;

namespace Plankwise.Game.Menu;

/// <summary>
/// One menu button. Its operation decides what a selection (or the controller's back button) does:
/// load a scene, slide between the main, settings and levels panels, fill the level grid and the
/// quality list, toggle the frame-rate readout, step a volume, or quit behind the fade.
/// Each button reads only the references its operation needs; every missing one skips its step.
/// </summary>
public sealed class MenuButtonManager : Component, IUpdatable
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

    // ---- panel slides ----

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

    // ---- levels panel ----

    IEnumerator PlaySelected()
    {
        if (!levelsMenu.IsAlive())
        {
            yield return null;
            yield break;
        }
        if (mainMenu.IsAlive()) SlideBack(mainMenu!);
        if (gamePlayInstructions.IsAlive()) SlideBack(gamePlayInstructions!);
        yield return SlideWait;

        SetActiveIfAlive(mainMenu, false);
        levelsMenu!.SetActive(true);
        // Always the group list, whatever was shown when the panel was last left.
        SetActiveIfAlive(levelGroupsParent, true);
        SetActiveIfAlive(levelsParent, false);
        SlideForward(levelsMenu);
        SetActiveIfAlive(gamePlayInstructions, false);
        SetHeading("Levels");
        yield return null;
    }

    IEnumerator LevelGroupSelected()
    {
        int first = levelGroupStart;
        if (levelsMenu.IsAlive())
        {
            SlideBack(levelsMenu!);
            yield return SlideWait;
        }

        // This button sits in the group list it hides here; the rest of the step still runs.
        SetActiveIfAlive(levelGroupsParent, false);
        SetActiveIfAlive(levelsParent, true);
        SetHeading("Levels " + first.ToString(CultureInfo.InvariantCulture) + " to "
                   + (first + levelsRows * levelsCols - 1).ToString(CultureInfo.InvariantCulture));
        if (levelsMenu.IsAlive())
        {
            // The panel is already active, so this is the forward move without the activation.
            float z = levelsMenu!.Transform.Position.Z;
            Tweens.MoveZ(levelsMenu, z - buttonAnimateDistance, buttonTimeToAnimateActiveDeactive).SetEase(Ease.OutBack);
        }
        if (levelsParent.IsAlive() && levelsPrefab != null)
        {
            if (levelsParent!.Children.Count < 2) BuildGrid(first);
            else RenumberGrid(first);
        }
        yield return SlideWait;
    }

    IEnumerator BackToLevelGroupSelected()
    {
        if (!levelsMenu.IsAlive())
        {
            enableBackButton = true;
            yield break;
        }
        SlideBack(levelsMenu!);
        yield return SlideWait;

        SetActiveIfAlive(levelGroupsParent, true);
        SetActiveIfAlive(levelsParent, false);
        SetHeading("Levels");
        float z = levelsMenu!.Transform.Position.Z;
        Tweens.MoveZ(levelsMenu, z - buttonAnimateDistance, buttonTimeToAnimateActiveDeactive).SetEase(Ease.OutBack);
        enableBackButton = true;
    }

    /// <summary>First opening of a group: one button per cell, row by row from the container's position.</summary>
    void BuildGrid(int first)
    {
        int last = GameManagerMain.GameLastSuccessLevel;
        var parent = levelsParent!;
        var origin = parent.Transform.Position;
        var rotation = parent.Transform.Rotation;
        float x = origin.X, y = origin.Y;
        int n = first - 1;
        for (int row = 0; row < levelsRows; row++)
        {
            for (int col = 0; col < levelsCols; col++)
            {
                var copy = Runtime.Instantiate(levelsPrefab!, new Vector3(x, y, origin.Z), rotation, parent);
                n++;
                var button = copy.GetComponent<MenuButtonManager>();
                if (button != null)
                {
                    button.levelNumber = n;
                    button.levelButtonIndex = n - first;
                    button.menuOperation = MenuSelOperations.LevelButton;
                    button.menuClickAudioSource = menuClickAudioSource;
                    button.menuOperations = menuOperations;
                    if (n <= last)
                    {
                        AddMarker(copy, levelDonePrefab);
                        if (levelFirstTImeCompPrefab != null && GameManagerMain.IsLevelCompletedFirstTime(n)) AddMarker(copy, levelFirstTImeCompPrefab);
                        button.levelPlayable = true;
                    }
                    else if (n == last + 1)
                    {
                        button.levelPlayable = true;
                    }
                    else
                    {
                        AddMarker(copy, levelLockedPrefab);
                        button.levelPlayable = false;
                    }
                }
                var label = copy.GetComponent<Text>();
                if (label != null) label.Value = n.ToString(CultureInfo.InvariantCulture);
                x += levelsXGap;
            }
            y -= levelsYGap;
            x = origin.X;
        }
    }

    /// <summary>Later openings reuse the grid: new numbers, markers and playability from the stored progress.</summary>
    void RenumberGrid(int first)
    {
        int last = GameManagerMain.GameLastSuccessLevel;
        buttonScratch.Clear();
        levelsParent!.GetComponentsInChildren(buttonScratch);
        foreach (var b in buttonScratch)
        {
            if (!b.IsAlive() || b.levelButtonIndex < 0) continue;
            int n = b.levelButtonIndex + first;
            b.levelNumber = n;
            CollectMarkers(b.GameObject);

            if (n == last + 1)
            {
                RemoveMarkers(markerScratch);
                b.levelPlayable = true;
            }
            else if (n > last + 1)
            {
                b.levelPlayable = false;
                if (levelLockedPrefab != null && !FirstMarkerIs(markerScratch, levelLockedPrefab))
                {
                    RemoveMarkers(markerScratch);
                    AddMarker(b.GameObject, levelLockedPrefab);
                }
            }
            else
            {
                bool firstTime = GameManagerMain.IsLevelCompletedFirstTime(n);
                // Keeping a completed button's markers is only right when its first-attempt marker
                // also matches the level it now shows; otherwise a group would inherit it.
                bool keep = levelDonePrefab != null && FirstMarkerIs(markerScratch, levelDonePrefab)
                            && HasMarker(markerScratch, levelFirstTImeCompPrefab) == (firstTime && levelFirstTImeCompPrefab != null);
                if (!keep)
                {
                    RemoveMarkers(markerScratch);
                    AddMarker(b.GameObject, levelDonePrefab);
                    if (levelFirstTImeCompPrefab != null && firstTime) AddMarker(b.GameObject, levelFirstTImeCompPrefab);
                    b.levelPlayable = true;
                }
            }

            var label = b.GetComponent<Text>();
            if (label != null) label.Value = n.ToString(CultureInfo.InvariantCulture);
        }
        buttonScratch.Clear();
        markerScratch.Clear();
    }

    void AddMarker(GameObject button, GameObject? template)
    {
        // Placed by the template's own position relative to the button.
        if (template != null) Runtime.Instantiate(template, button);
    }

    /// <summary>The sprites under a level button, in hierarchy order. One on the button itself is never a marker:
    /// removing it would destroy the button.</summary>
    void CollectMarkers(GameObject button)
    {
        markerScratch.Clear();
        button.GetComponentsInChildren(markerScratch);
        for (int i = markerScratch.Count - 1; i >= 0; i--)
            if (markerScratch[i].GameObject == button) markerScratch.RemoveAt(i);
    }

    static bool FirstMarkerIs(List<Image> markers, GameObject template) =>
        markers.Count > 0 && markers[0].GameObject.Name == template.Name;

    static bool HasMarker(List<Image> markers, GameObject? template)
    {
        if (template == null) return false;
        for (int i = 0; i < markers.Count; i++)
            if (markers[i].GameObject.Name == template.Name) return true;
        return false;
    }

    void RemoveMarkers(List<Image> markers)
    {
        if (markers.Count >= 2) Runtime.Destroy(markers[1].GameObject);
        if (markers.Count >= 1) Runtime.Destroy(markers[0].GameObject);
    }

    // ---- settings panel ----

    IEnumerator SettingsSelected()
    {
        if (!mainMenu.IsAlive())
        {
            yield return null;
            yield break;
        }
        SlideBack(mainMenu!);
        if (gamePlayInstructions.IsAlive()) SlideBack(gamePlayInstructions!);
        yield return SlideWait;

        mainMenu!.SetActive(false);
        SetActiveIfAlive(gamePlayInstructions, false);
        if (!settingsMenu.IsAlive())
        {
            yield return null;
            yield break;
        }
        SlideForward(settingsMenu!);
        if (qualityMenu.IsAlive() && qualityMenu!.Children.Count == 0 && selectionButtonPrefab != null) BuildQualityList();
        yield return SlideWait;
        yield return null;
    }

    /// <summary>One button per quality level, a gap apart downward, and the highlight beside the current one.</summary>
    void BuildQualityList()
    {
        var names = Runtime.Quality.Names;
        int current = Runtime.Quality.CurrentIndex;
        var container = qualityMenu!;
        var origin = container.Transform.Position;
        var rotation = container.Transform.Rotation;
        float y = origin.Y;

        GameObject? highlight = null;
        if (settingsSelectionHighlight != null)
            highlight = Runtime.Instantiate(settingsSelectionHighlight, origin, rotation, container);

        for (int i = 0; i < names.Count; i++)
        {
            y -= settingsMenuGap;
            var copy = Runtime.Instantiate(selectionButtonPrefab!, new Vector3(origin.X, y, origin.Z), rotation, container);
            var label = copy.GetComponent<Text>();
            if (label != null) label.Value = names[i];
            if (highlight == null) continue;
            var button = copy.GetComponent<MenuButtonManager>();
            if (button != null)
            {
                button.settingsSelectionHighlight = highlight;
                button.menuOperation = MenuSelOperations.QualityLevel;
                button.menuClickAudioSource = menuClickAudioSource;
            }
            if (i == current)
                highlight.Transform.Position = new Vector3(origin.X + settingsSelectionHighlight!.Transform.Position.X, y, origin.Z);
        }
    }

    IEnumerator QualitySelected()
    {
        var label = GetComponent<Text>();
        if (label == null || string.IsNullOrEmpty(label.Value))
        {
            yield return null;
            yield break;
        }
        var names = Runtime.Quality.Names;
        for (int i = 0; i < names.Count; i++)
        {
            if (!string.Equals(names[i], label.Value, StringComparison.Ordinal)) continue;
            if (i != Runtime.Quality.CurrentIndex)
            {
                if (settingsSelectionHighlight.IsAlive())
                    Tweens.MoveY(settingsSelectionHighlight!, Transform.Position.Y, 0.05f).SetEase(Ease.OutBack);
                Runtime.Quality.SetQualityLevel(i);
                Runtime.Log.Log("Quality level changed to " + names[i]);
            }
            break;
        }
        yield return null;
    }

    IEnumerator DisplayFPSSelected(bool switchState)
    {
        if (menuOperation == MenuSelOperations.DisplayFPS && checkedNoIcon != null && checkedYesIcon != null)
        {
            bool show = GameManagerMain.ShowFPSInScreen;
            if (switchState)
            {
                show = !show;
                GameManagerMain.ShowFPSInScreen = show;
                if (fpsDisplay.IsAlive())
                {
                    // The field names the readout's panel; pointed at the readout itself, switch its panel.
                    var readout = fpsDisplay!.GetComponent<FPSDisplay>();
                    if (readout != null) readout.SetActive(show);
                    else fpsDisplay.SetActive(show);
                }
            }
            if (fpsIcon.IsAlive()) fpsIcon!.sprite = show ? checkedYesIcon : checkedNoIcon;
        }
        yield return null;
    }

    IEnumerator ChangeVolumeSelected(bool switchState)
    {
        if (musicIcon.IsAlive() && audioMixer.IsAlive() && IsVolumeOperation(menuOperation))
        {
            int level = StoredVolumeLevel();
            if (switchState)
            {
                level++;
                // Also brings a stored level outside the tables back into the cycle.
                if (level >= VolumeStepCount || level < 0) level = 0;
                StoreVolume(level);
            }
            if (musicIcons != null && musicIcons.Length > 0)
                musicIcon!.sprite = musicIcons[Math.Clamp(level, 0, musicIcons.Length - 1)];
        }
        yield return null;
    }

    static bool IsVolumeOperation(MenuSelOperations op) =>
        op is MenuSelOperations.MusicVolume or MenuSelOperations.SFXVolume or MenuSelOperations.MasterVolume;

    static int VolumeStepCount => GameManagerMain.audioMusicVolumes.Length;

    int StoredVolumeLevel() => menuOperation switch
    {
        MenuSelOperations.MusicVolume => GameManagerMain.AudioMusicVolumeLevel,
        MenuSelOperations.SFXVolume => GameManagerMain.AudioSFXVolumeLevel,
        _ => GameManagerMain.AudioMasterVolumeLevel,
    };

    /// <summary>Stores the level of this button's kind and applies its table entry to the mixer at once.</summary>
    void StoreVolume(int level)
    {
        switch (menuOperation)
        {
            case MenuSelOperations.MusicVolume:
                GameManagerMain.AudioMusicVolumeLevel = level;
                audioMixer!.SetFloat(AudioSystem.MusicParam, GameManagerMain.audioMusicVolumes[level]);
                break;
            case MenuSelOperations.SFXVolume:
                GameManagerMain.AudioSFXVolumeLevel = level;
                audioMixer!.SetFloat(AudioSystem.SfxParam, GameManagerMain.audioSFXVolumes[level]);
                break;
            default:
                GameManagerMain.AudioMasterVolumeLevel = level;
                audioMixer!.SetFloat(AudioSystem.MasterParam, GameManagerMain.audioMasterVolumes[level]);
                break;
        }
    }
}
