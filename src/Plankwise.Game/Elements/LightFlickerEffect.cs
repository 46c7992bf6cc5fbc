using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;

namespace Plankwise.Game.Elements;

/// <summary>
/// A flickering light: each frame a random intensity is drawn and the light shows the moving average of
/// the last <see cref="smoothing"/> draws. Optionally a material's colour follows the light.
/// </summary>
public sealed class LightFlickerEffect : Component, IUpdatable
{
    /// <summary>External light to flicker; you can leave this null if you attach script to a light.</summary>
    public Light? flickerLight;
    /// <summary>Minimum random light intensity.</summary>
    public float minIntensity;
    /// <summary>Maximum random light intensity.</summary>
    public float maxIntensity = 1.0f;
    /// <summary>How much to smooth out the randomness; lower values = sparks, higher = lantern. 1 to 50.</summary>
    public int smoothing = 5;
    public Material? matToCol;
    public Queue<float>? smoothQueue;
    public float lastSum;

    public const int MinSmoothing = 1;
    public const int MaxSmoothing = 50;

    protected override void Start()
    {
        if (smoothing < MinSmoothing || smoothing > MaxSmoothing)
        {
            // Below 1 the queue could never be trimmed; keep the setting inside its range.
            int clamped = Math.Clamp(smoothing, MinSmoothing, MaxSmoothing);
            Runtime.Log.Log($"LightFlickerEffect on {GameObject.Name}: smoothing {smoothing} is outside {MinSmoothing} to {MaxSmoothing}, using {clamped}");
            smoothing = clamped;
        }
        smoothQueue = new Queue<float>(smoothing);
        if (flickerLight == null) flickerLight = GetComponent<Light>();
    }

    public void Update()
    {
        if (!flickerLight.IsAlive() || smoothQueue == null) return;

        while (smoothQueue.Count >= smoothing) lastSum -= smoothQueue.Dequeue();

        float v = Runtime.Random.Range(minIntensity, maxIntensity);
        smoothQueue.Enqueue(v);
        lastSum += v;

        float intensity = lastSum / smoothQueue.Count;
        flickerLight!.intensity = intensity;

        if (matToCol != null)
        {
            var c = flickerLight.color;
            matToCol.Color = new Color(c.R * intensity, c.G * intensity, c.B * intensity, 1f);
        }
    }
}
