using System.Numerics;
using EColor = Plankwise.Engine.Core.Color;

namespace Plankwise.Desktop;

/// <summary>
/// The colours of the space round a level, all drawn from the main camera's background colour so that each
/// scene keeps its mood: a sky that darkens upwards, a horizon the fog fades into, a floor a little lighter
/// than the ground below the horizon, and ambient light from above and below.
/// </summary>
readonly record struct Backdrop(Vector3 Zenith, Vector3 Horizon, Vector3 Nadir, EColor Floor, Vector3 AmbientSky, Vector3 AmbientGround)
{
    public static Backdrop For(EColor background)
    {
        var b = new Vector3(background.R, background.G, background.B);
        // Very dark backgrounds would give a black void; lift them towards a deep blue-grey.
        var lifted = Vector3.Max(b, new Vector3(0.05f, 0.06f, 0.09f));
        var horizon = Vector3.Min(lifted * 1.9f + new Vector3(0.06f, 0.07f, 0.09f), new Vector3(0.95f));
        var zenith = lifted * 0.55f;
        var nadir = lifted * 0.7f;
        var floor = lifted * 1.45f + new Vector3(0.05f, 0.05f, 0.06f);
        var ambSky = new Vector3(0.34f, 0.36f, 0.42f) + lifted * 0.4f;
        var ambGround = new Vector3(0.16f, 0.15f, 0.15f) + lifted * 0.3f;
        return new Backdrop(zenith, horizon, nadir, new EColor(floor.X, floor.Y, floor.Z, 1), ambSky, ambGround);
    }
}
