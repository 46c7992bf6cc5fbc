using System.Globalization;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;
using Plankwise.Game.State;

namespace Plankwise.Session;

/// <summary>
/// The stored values a recording starts from: the settings and progress the scene it starts in can read (a level's
/// own attempts, first-attempt flag, best time and hints; the tutorials; the volumes), so its replay meets them too.
/// </summary>
public static class RecordedStore
{
    static readonly string[] GameKeys =
    {
        GameManagerMain.SHOWFPS, GameManagerMain.AUDIOMUSICVOLUMELVL, GameManagerMain.AUDIOSFXVOLUMELVL,
        GameManagerMain.AUDIOMASTERVOLUMELVL, GameManagerMain.GAMELASTLEVELSUCCESS, GameManagerMain.TUTATSTART,
        GameManagerMain.TUTATLVL1,
    };

    static readonly string[] LevelPrefixes =
    {
        GameManagerMain.LVLATTEMPTCOUNT, GameManagerMain.LVLPASSEDFIRSTTIME, GameManagerMain.LVLBESTTIME, GameManagerMain.LVLHINTCOUNT,
    };

    /// <summary>The level's number for a scene named "Level" and 1 to 3 digits (no sign, no leading zero); else 0.</summary>
    public static int LevelNumber(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        const string prefix = "Level";
        if (!scene.StartsWith(prefix, StringComparison.Ordinal) || scene.Length <= prefix.Length || scene.Length > prefix.Length + 3) return 0;
        if (scene[prefix.Length] == '0') return 0;
        for (int i = prefix.Length; i < scene.Length; i++) if (!char.IsAsciiDigit(scene[i])) return 0;
        return int.Parse(scene.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the values the store holds now for <paramref name="scene"/> as the recording's store lines.</summary>
    public static void Write(ScriptRecorder recording, IPrefsStore store, string scene, int levels)
    {
        ArgumentNullException.ThrowIfNull(recording);
        ArgumentNullException.ThrowIfNull(store);
        foreach (var key in GameKeys) Add(recording, store, key);
        int level = LevelNumber(scene);
        // The menu's grid reads every level.
        int from = level > 0 ? level : 1, to = level > 0 ? level : levels;
        for (int n = from; n <= to; n++)
            foreach (var prefix in LevelPrefixes) Add(recording, store, prefix + n.ToString(CultureInfo.InvariantCulture));
    }

    static void Add(ScriptRecorder recording, IPrefsStore store, string key)
    {
        if (store.HasKey(key)) recording.AddStore(key, store.GetInt(key));
    }
}
