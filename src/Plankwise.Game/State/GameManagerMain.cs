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
    public const string LVLBESTTIME = "LVLBESTMS";
    public const string LVLHINTCOUNT = "LVLHINTCNT";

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

    /// <summary>Milliseconds from Play to the win of the level's best attempt; 0 when none is kept.</summary>
    public static int GetLevelBestTimeMs(int levelNumn) => Math.Max(0, Store.GetInt(LVLBESTTIME + levelNumn.ToString(CultureInfo.InvariantCulture), 0));

    /// <summary>Keeps the time when it beats the stored best; returns whether it did.</summary>
    public static bool OfferLevelBestTime(int levelNumn, double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return false;
        // At least 1 ms, since 0 reads as no time kept.
        int ms = (int)Math.Clamp(Math.Round(seconds * 1000.0), 1, int.MaxValue);
        int best = GetLevelBestTimeMs(levelNumn);
        if (best != 0 && best <= ms) return false;
        Store.SetInt(LVLBESTTIME + levelNumn.ToString(CultureInfo.InvariantCulture), ms);
        return true;
    }

    public static int GetLevelHintCount(int levelNumn) => Store.GetInt(LVLHINTCOUNT + levelNumn.ToString(CultureInfo.InvariantCulture), 0);

    public static void IncrLevelHintCount(int levelNumn)
    {
        int count = GetLevelHintCount(levelNumn);
        Store.SetInt(LVLHINTCOUNT + levelNumn.ToString(CultureInfo.InvariantCulture), count == int.MaxValue ? count : count + 1);
    }

    /// <summary>"8.4 s" under a minute, "1:05.2" above.</summary>
    public static string FormatBestTime(int ms)
    {
        double s = ms / 1000.0;
        if (s < 60) return s.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        int min = (int)(s / 60);
        return min.ToString(CultureInfo.InvariantCulture) + ":" + (s - min * 60).ToString("00.0", CultureInfo.InvariantCulture);
    }

    /// <summary>Table entry for a stored level; a level outside 0..2 (never written by the game) is clamped.</summary>
    public static float VolumeFor(ImmutableArray<int> table, int level) => table[Math.Clamp(level, 0, table.Length - 1)];
}
