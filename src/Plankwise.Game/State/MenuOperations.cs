using System.Collections;
using System.Globalization;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;

namespace Plankwise.Game.State;

/// <summary>
/// The only component that changes scenes: knows the menu's name, how level scenes are named and the
/// highest level, decodes the current level from the scene's name, and loads behind the camera fade.
/// </summary>
public sealed class MenuOperations : Component
{
    public string m_MenuSceneName = "MainMenu";
    public string m_LevelNamesPrefix = "Level";
    public int m_MaxLevels = 72;
    public CameraFade? m_CameraFade;
    public int currentLevelNum;

    public int CurrentLevelNum => currentLevelNum;
    public int MaxLevels => m_MaxLevels;

    protected override void OnEnable()
    {
        if (m_CameraFade == null) m_CameraFade = Runtime.MainCamera?.GetComponent<CameraFade>();
        string name = Runtime.Scenes.ActiveScene.Name;
        if (name == m_MenuSceneName) return;
        if (name.Length >= m_LevelNamesPrefix.Length &&
            int.TryParse(name.AsSpan(m_LevelNamesPrefix.Length), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out int n))
        {
            currentLevelNum = n;
            return;
        }
        currentLevelNum = 0;
        Runtime.Log.Log("Error decoding level number " + name);
    }

    public void LoadLevel(int levelNum) => StartCoroutine(FadeToLevel(levelNum));
    public void LoadLevel(string levelName) => StartCoroutine(FadeToLevel(levelName));
    public void LoadMenu() => StartCoroutine(FadeToMenu());
    public void ReloadScene(float waitTime) => StartCoroutine(ReloadSelf(waitTime));

    IEnumerator FadeToLevel(int levelNum)
    {
        if (levelNum > m_MaxLevels)
        {
            Runtime.Log.Log("Trying to load in-existant level " + levelNum.ToString(CultureInfo.InvariantCulture));
            yield break;
        }
        yield return FadeOut();
        Runtime.Scenes.LoadScene(m_LevelNamesPrefix + levelNum.ToString(CultureInfo.InvariantCulture));
        yield return RecoverFromFailedLoad();
    }

    IEnumerator FadeToLevel(string levelName)
    {
        yield return FadeOut();
        Runtime.Scenes.LoadScene(levelName);
        yield return RecoverFromFailedLoad();
    }

    IEnumerator FadeToMenu()
    {
        yield return FadeToLevel(m_MenuSceneName);
    }

    IEnumerator ReloadSelf(float waitTime)
    {
        Runtime.Log.Log("Reloading....");
        if (waitTime > 0) yield return new Engine.Core.WaitForSeconds(waitTime);
        yield return FadeOut();
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex);
        yield return RecoverFromFailedLoad();
    }

    /// <summary>
    /// A load replaces this scene at the end of the frame and this routine with it. Still running a frame
    /// later means the load failed (the scene manager has logged why): clear the view so the player is not
    /// left in the dark.
    /// </summary>
    IEnumerator RecoverFromFailedLoad()
    {
        yield return null;
        if (m_CameraFade.IsAlive()) yield return m_CameraFade!.BeginFadeIn(true);
    }

    /// <summary>The camera fade-out with the sound, waited for; without a fade the load follows at once.</summary>
    IEnumerator FadeOut()
    {
        if (m_CameraFade.IsAlive()) yield return m_CameraFade!.BeginFadeOut(true);
    }
}
