using System.Collections.Immutable;
using System.Globalization;
using Plankwise.Engine.Core;
using Plankwise.Engine.Storage;

namespace Plankwise.Game.State;

/// <summary>
/// The only code that knows the persisted keys and their encodings. Every read goes to the store and every
/// write goes straight to it; it keeps no state besides the volume tables.
/// </summary>
public static class GameManagerMain
{
    public const string SHOWFPS = "SHOWFPS";
    public const string AUDIOMUSICVOLUMELVL = "MUSICVOL";
    public const string AUDIOSFXVOLUMELVL = "SFXVOL";
    public const string AUDIOMASTERVOLUMELVL = "MASTERVOL";
    public const string GAMELASTLEVELSUCCESS = "LASTSUCCESSLEVEL";
    public const string LVLATTEMPTCOUNT = "LVLATMCNT";
    public const string LVLPASSEDFIRSTTIME = "LVLPASSFSTATMP";
    public const string TUTATSTART = "TUTATSTART";
    public const string TUTATLVL1 = "TUTATLVL1";

    /// <summary>Mixer decibels by stored volume level; −80 silences the channel.</summary>
    /// <remarks>Immutable: runtimes on other threads read the same tables.</remarks>
    public static readonly ImmutableArray<int> audioMasterVolumes = ImmutableArray.Create(-80, -10, 0);
    public static readonly ImmutableArray<int> audioMusicVolumes = ImmutableArray.Create(-80, -10, -2);
    public static readonly ImmutableArray<int> audioSFXVolumes = ImmutableArray.Create(-80, -12, -4);

    /// <summary>The store of the runtime on this thread.</summary>
    static IPrefsStore Store => Runtime.Current?.Prefs ?? throw new InvalidOperationException("No runtime on this thread");

    static bool GetBool(string key, bool def) => Store.GetInt(key, def ? 1 : 0) == 1;
    static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static bool ShowFPSInScreen { get => GetBool(SHOWFPS, false); set => SetBool(SHOWFPS, value); }
    public static bool ShowTutAtStart { get => GetBool(TUTATSTART, true); set => SetBool(TUTATSTART, value); }
    public static bool ShowTutAtLvl1 { get => GetBool(TUTATLVL1, true); set => SetBool(TUTATLVL1, value); }

    public static int AudioMusicVolumeLevel { get => Store.GetInt(AUDIOMUSICVOLUMELVL, 1); set => Store.SetInt(AUDIOMUSICVOLUMELVL, value); }
    public static int AudioSFXVolumeLevel { get => Store.GetInt(AUDIOSFXVOLUMELVL, 1); set => Store.SetInt(AUDIOSFXVOLUMELVL, value); }
    public static int AudioMasterVolumeLevel { get => Store.GetInt(AUDIOMASTERVOLUMELVL, 1); set => Store.SetInt(AUDIOMASTERVOLUMELVL, value); }

    /// <summary>
    /// Highest level won so far; the setter stores whatever it is given. A negative stored value (never
    /// written by the game) reads as none won, so level 1 stays open.
    /// </summary>
    public static int GameLastSuccessLevel
    {
        get => Math.Max(0, Store.GetInt(GAMELASTLEVELSUCCESS, 0));
        set => Store.SetInt(GAMELASTLEVELSUCCESS, value);
    }

    public static int GetLevelAttemptCount(int levelNumn) => Store.GetInt(LVLATTEMPTCOUNT + levelNumn.ToString(CultureInfo.InvariantCulture), 0);

    /// <summary>Adds 1, stopping at the largest count rather than wrapping to a negative one.</summary>
    public static void IncrLevelAttemptCount(int levelNumn)
    {
        int count = GetLevelAttemptCount(levelNumn);
        Store.SetInt(LVLATTEMPTCOUNT + levelNumn.ToString(CultureInfo.InvariantCulture), count == int.MaxValue ? count : count + 1);
    }

    public static bool IsLevelCompletedFirstTime(int levelNumn) =>
        GetBool(LVLPASSEDFIRSTTIME + levelNumn.ToString(CultureInfo.InvariantCulture), false);

    /// <summary>True when the flag is set, or when this is the level's first attempt (the flag is then written).</summary>
    public static bool CheckAndSetLevelCompletedFirstTime(int levelNumn)
    {
        if (IsLevelCompletedFirstTime(levelNumn)) return true;
        if (GetLevelAttemptCount(levelNumn) == 1)
        {
            SetBool(LVLPASSEDFIRSTTIME + levelNumn.ToString(CultureInfo.InvariantCulture), true);
            return true;
        }
        return false;
    }

    /// <summary>Table entry for a stored level; a level outside 0..2 (never written by the game) is clamped.</summary>
    public static float VolumeFor(ImmutableArray<int> table, int level) => table[Math.Clamp(level, 0, table.Length - 1)];
}
