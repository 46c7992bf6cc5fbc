/*
 * Opens the settings panel and carries out what its buttons do. Opening it swaps the main menu out
 * and, while the quality container is still empty, fills it with one button per quality level.
 * Those buttons find their level again by label text and share one highlight object. The
 * frame-rate and volume routines take a flag: OnEnable passes false to paint the icon from the
 * stored value, and a click passes true to change the value first. Values persist through
 * GameManagerMain.
 */
using System.Collections;
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using Plankwise.Game.Level;
using Plankwise.Game.State;

namespace Plankwise.Game.Menu;

// The settings panel: quality list, frame-rate toggle and the three volumes.
public sealed partial class MenuButtonManager
{
    IEnumerator SettingsSelected()
    {
        if (!mainMenu.IsAlive())
        {
            yield return null;
            yield break;
        }
        SlideBack(mainMenu!);
        if (gamePlayInstructions.IsAlive()) SlideBack(gamePlayInstructions!);
        // The wait lasts as long as the slide, so the main menu is hidden only once its move has
        // ended.
        yield return SlideWait;

        // From here to the next wait everything runs in one step. If this button sits on the main
        // menu, hiding it stops the routine after that step, so the settings panel must be brought
        // in before then.
        mainMenu!.SetActive(false);
        SetActiveIfAlive(gamePlayInstructions, false);
        if (!settingsMenu.IsAlive())
        {
            yield return null;
            yield break;
        }
        SlideForward(settingsMenu!);
        // The first opening leaves children in the container, so later ones skip the build and
        // cannot add a second set.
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
            // Stepping down before placing keeps the container's own height free: from y 1.5 with
            // a gap of 0.3, the buttons land at 1.2, 0.9 and so on.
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
            // The highlight takes the row's height, while its template's own x serves as the
            // sideways offset from the container.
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
            // The label is the only link back to the level, so its text must equal the quality
            // name exactly, case included.
            if (!string.Equals(names[i], label.Value, StringComparison.Ordinal)) continue;
            if (i != Runtime.Quality.CurrentIndex)
            {
                // BuildQualityList gave each button the same highlight instance, so moving it to
                // this row also takes it off the previous one.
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
        // OnEnable starts this on buttons of other kinds too, and the operation check turns them
        // away. Without both icons even a click changes nothing.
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
        // Other kinds must stop here, because the lookups below treat whatever is not music or
        // effects as master volume.
        if (musicIcon.IsAlive() && audioMixer.IsAlive() && IsVolumeOperation(menuOperation))
        {
            // A stored level outside the tables plays as the nearest step (as at start), so a press moves on
            // from what is heard.
            int level = Math.Clamp(StoredVolumeLevel(), 0, VolumeStepCount - 1);
            if (switchState)
            {
                // Wraps from loudest to silent: with three steps, 0 goes to 1, 1 to 2, and 2 back
                // to 0.
                level = (level + 1) % VolumeStepCount;
                StoreVolume(level);
            }
            if (musicIcons != null && musicIcons.Length > 0)
                musicIcon!.sprite = musicIcons[Math.Clamp(level, 0, musicIcons.Length - 1)];
        }
        yield return null;
    }

    static bool IsVolumeOperation(MenuSelOperations op) =>
        op is MenuSelOperations.MusicVolume or MenuSelOperations.SFXVolume or MenuSelOperations.MasterVolume;

    /// <summary>
    /// The music table's length stands for all three, so the tables must stay equally long.
    /// </summary>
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
        // The level indexes the table unchecked, so callers must pass 0 to VolumeStepCount - 1;
        // the remainder taken in ChangeVolumeSelected ensures that.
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
