using System.Globalization;
using Plankwise.Engine.Core;
using Plankwise.Engine.UI;
using Plankwise.Game.State;

namespace Plankwise.Game.Level;

/// <summary>
/// The frame-rate readout: the mean of the per-frame rates over each interval, written as "{0:F2} FPS".
/// Showing or hiding it switches its parent panel. It counts the frames the host drew, which in a window are
/// not the game's fixed ticks.
/// </summary>
public sealed class FPSDisplay : Component, IUpdatable
{
    public float updateInterval = 0.5f;
    public float totalFPS;
    public int totalFrames;
    public float timeUntilUpdate;
    public Text? text;

    long seenFrames;
    double seenRates, seenSeconds;

    protected override void OnEnable() => CatchUp(out _, out _, out _);

    /// <summary>The drawn frames since the last look; frames drawn while switched off are not counted later.</summary>
    void CatchUp(out long frames, out double rates, out double seconds)
    {
        var time = Runtime.Time;
        frames = time.DrawnFrames - seenFrames;
        rates = time.DrawnRateSum - seenRates;
        seconds = time.DrawnSeconds - seenSeconds;
        seenFrames = time.DrawnFrames;
        seenRates = time.DrawnRateSum;
        seenSeconds = time.DrawnSeconds;
    }

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text != null) text.Value = "0 FPS";
        timeUntilUpdate = updateInterval;
        if (!GameManagerMain.ShowFPSInScreen) SetActive(false);
    }

    /// <summary>Shows or hides the readout by switching its panel (the parent object).</summary>
    public void SetActive(bool active)
    {
        // A readout placed without a panel hides itself instead, so the setting is still honoured.
        var target = GameObject.Parent ?? GameObject;
        target.SetActive(active);
    }

    public void Update()
    {
        CatchUp(out long frames, out double rates, out double seconds);
        if (text == null) return;
        float scale = Runtime.Time.TimeScale;
        // Paused frames have no duration; counting them would add 0/0 to the sum.
        if (!(scale > 0f) || frames <= 0) return;

        timeUntilUpdate -= (float)(seconds * scale);
        totalFPS += (float)rates;
        totalFrames += (int)frames;
        if (timeUntilUpdate > 0f) return;

        WriteReadout(totalFPS / totalFrames);
        totalFPS = 0f;
        totalFrames = 0;
        timeUntilUpdate = updateInterval;
    }

    void WriteReadout(float fps)
    {
        // Format into a stack buffer and only make a new string when the shown text changes,
        // so a steady frame rate costs no allocation.
        Span<char> buffer = stackalloc char[64];
        if (!fps.TryFormat(buffer, out int n, "F2", CultureInfo.InvariantCulture) || n + 4 > buffer.Length)
        {
            text!.Value = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", fps);
            return;
        }
        " FPS".AsSpan().CopyTo(buffer[n..]);
        var shown = buffer[..(n + 4)];
        if (!shown.SequenceEqual(text!.Value.AsSpan())) text.Value = new string(shown);
    }
}
