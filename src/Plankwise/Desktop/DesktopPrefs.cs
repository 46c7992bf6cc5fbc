using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;

namespace Plankwise.Desktop;

/// <summary>
/// What the window keeps in the store beside the game's own settings: the render quality chosen in the menu and
/// the mouse sensitivity set with − and =, so both survive a restart.
/// </summary>
public static class DesktopPrefs
{
    /// <summary>The render quality's index in the runtime's list (0 = the cheapest).</summary>
    public const string QUALITYLEVEL = "QUALITYLEVEL";
    /// <summary>Mouse look in thousandths of a degree per pixel of motion.</summary>
    public const string MOUSESENSITIVITY = "MOUSESENSITIVITY";

    /// <summary>Applies what was stored; a value out of range or missing leaves the default.</summary>
    public static void Restore(Runtime rt, HeadLook look)
    {
        int quality = rt.Prefs.GetInt(QUALITYLEVEL, -1);
        if (quality >= 0 && quality < rt.Quality.Names.Count && quality != rt.Quality.CurrentIndex) rt.Quality.SetQualityLevel(quality);
        int milli = rt.Prefs.GetInt(MOUSESENSITIVITY, 0);
        if (milli > 0) look.Sensitivity = milli / 1000f;
    }

    public static void SaveQuality(Runtime rt) => rt.Prefs.SetInt(QUALITYLEVEL, rt.Quality.CurrentIndex);

    public static void SaveSensitivity(Runtime rt, HeadLook look) =>
        rt.Prefs.SetInt(MOUSESENSITIVITY, (int)MathF.Round(look.Sensitivity * 1000f));
}
