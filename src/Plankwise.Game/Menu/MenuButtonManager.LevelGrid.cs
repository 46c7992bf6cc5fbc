using System.Collections;
using System.Globalization;
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using Plankwise.Game.State;

namespace Plankwise.Game.Menu;

// The levels panel: groups, the grid of level buttons and their progress markers.
public sealed partial class MenuButtonManager
{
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
                if (label != null) label.Value = CellLabel(n, last);
                if (button != null) PaintLevelButton(button, last);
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
            if (label != null) label.Value = CellLabel(n, last);
            PaintLevelButton(b, last);
        }
        buttonScratch.Clear();
        markerScratch.Clear();
    }

    /// <summary>The level number, with the best time under it once the level is completed.</summary>
    static string CellLabel(int n, int lastWon)
    {
        string number = n.ToString(CultureInfo.InvariantCulture);
        int best = n <= lastWon ? GameManagerMain.GetLevelBestTimeMs(n) : 0;
        return best > 0 ? number + "\n" + GameManagerMain.FormatBestTime(best) : number;
    }

    // The grid reads at a glance: the level to play next stands out in gold, locked ones are grey and dim.
    static readonly Color NextBody = new(0.95f, 0.66f, 0.16f, 1f), NextLabel = new(0.07f, 0.05f, 0.02f, 1f);
    static readonly Color LockedBody = new(0.2f, 0.21f, 0.24f, 1f), LockedLabel = new(0.55f, 0.57f, 0.6f, 1f);

    /// <summary>Colours a level button's body and number by its state against the highest level won.</summary>
    void PaintLevelButton(MenuButtonManager button, int lastWon)
    {
        var body = button.GameObject.GetComponentInChildren<MeshRenderer>();
        var label = button.GetComponent<Text>();
        // A played level keeps the look its template gives.
        var restBody = levelsPrefab?.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.material?.Color ?? Color.White;
        var restLabel = levelsPrefab?.GetComponent<Text>()?.color ?? Color.White;
        int n = button.levelNumber;
        var (bodyColor, labelColor) = n == lastWon + 1 ? (NextBody, NextLabel)
            : n > lastWon + 1 ? (LockedBody, LockedLabel)
            : (restBody, restLabel);
        if (body?.material != null) body.material.Color = bodyColor;
        if (label != null) label.color = labelColor;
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
}
