/*
 * Checks the frame rate readout: it averages the rates of the frames in each half second, then
 * rewrites its text. MakeReadout sets the static display setting, then builds a panel with the
 * text and the FPSDisplay on a child. Most tests choose frame lengths through HeadlessHost, while
 * the last class ticks a Runtime itself to separate drawn frames from game ticks.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.UI;
using Plankwise.Game.Level;
using Plankwise.Game.State;

namespace Plankwise.Game.Tests.Level;

public class FPSDisplayTests
{
    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    (GameObject panel, FPSDisplay fps, Text text) MakeReadout(bool settingOn)
    {
        // The setting is static and outlives a test, so it is set anew before each readout is
        // built.
        GameManagerMain.ShowFPSInScreen = settingOn;
        var panel = Rt.CreateObject("FPSPanel");
        var go = Rt.CreateObject("FPSText", panel);
        var text = go.AddComponent<Text>();
        var fps = go.AddComponent<FPSDisplay>();
        return (panel, fps, text);
    }

    [Fact]
    public void AlternatingTenAndThirtyMsFrames_ShowMeanOfRates()
    {
        var (_, _, text) = MakeReadout(true);
        // Thirteen frames of 10 ms and twelve of 30 ms make 0.49 s, just short of the first write.
        // The 26th frame reaches 0.52 s and the text becomes the mean of 100 and 33.33, which is
        // 66.67; frames divided by time would give 50.
        for (int i = 0; i < 25; i++)
        {
            host.FrameDelta = i % 2 == 0 ? 0.010f : 0.030f;
            host.Frames(1);
        }
        Assert.Equal("0 FPS", text.Value);
        host.FrameDelta = 0.030f;
        host.Frames(1);
        Assert.Equal("66.67 FPS", text.Value);
    }

    [Fact]
    public void SteadyFrames_RewrittenEveryHalfSecond()
    {
        var (_, _, text) = MakeReadout(true);
        host.Frames(1);
        Assert.Equal("0 FPS", text.Value);
        host.RunFor(0.52);
        Assert.Equal("72.00 FPS", text.Value);

        host.FrameDelta = 1f / 50f;
        // About 0.03 s of this interval has already run at 72 FPS, so another 0.4 s still ends
        // before the next write.
        host.RunFor(0.4);
        Assert.Equal("72.00 FPS", text.Value);
        // The interval under way mixes both rates; the next one is all 50 FPS.
        host.RunFor(0.7);
        Assert.Equal("50.00 FPS", text.Value);
    }

    [Fact]
    public void PausedFrames_AreSkipped()
    {
        var (_, fps, text) = MakeReadout(true);
        host.Frames(10);
        Rt.Time.TimeScale = 0f;
        host.Frames(20);
        // Only the ten frames before the pause count; the twenty at time scale zero add nothing.
        Assert.Equal(10, fps.totalFrames);
        Rt.Time.TimeScale = 1f;
        host.RunFor(0.5);
        Assert.Equal("72.00 FPS", text.Value);
    }

    [Fact]
    public void SettingOff_HidesPanelAndCountsNothing_UntilSwitchedOn()
    {
        var (panel, fps, text) = MakeReadout(false);
        host.RunFor(1.0);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, fps.totalFrames);
        Assert.Equal("0 FPS", text.Value);

        // This is the readout's own method, not the GameObject's: it switches the parent panel
        // back on, and counting begins from there.
        fps.SetActive(true);
        Assert.True(panel.ActiveSelf);
        host.RunFor(0.52);
        Assert.Equal("72.00 FPS", text.Value);
    }

    [Fact]
    public void WithoutText_DoesNothing()
    {
        GameManagerMain.ShowFPSInScreen = true;
        var go = Rt.CreateObject("Bare");
        var fps = go.AddComponent<FPSDisplay>();
        host.RunFor(1.0);
        Assert.Equal(0, fps.totalFrames);
        Assert.Equal(0, Rt.ExceptionCount);
    }
}

public class FPSDisplayDrawnFramesTests
{
    /// <summary>A window host: frames drawn at 240 Hz, the game ticked every 1/72 s.</summary>
    [Fact]
    public void WindowHost_ShowsTheFramesDrawnNotTheTicks_AndNothingWhilePaused()
    {
        var rt = new Runtime();
        rt.Time.HostDrawsFrames = true;
        GameManagerMain.ShowFPSInScreen = true;
        var panel = rt.CreateObject("FPSPanel");
        var go = rt.CreateObject("FPSText", panel);
        var text = go.AddComponent<Text>();
        var fps = go.AddComponent<FPSDisplay>();
        // Drawn time not yet ticked; it carries over from one Draw call to the next.
        double owed = 0;
        void Draw(int frames, double hz)
        {
            for (int i = 0; i < frames; i++)
            {
                rt.Time.RecordDrawnFrame(1 / hz);
                // Ticks once for each full 1/72 s owed. At 240 Hz a frame adds about 4.2 ms
                // against a tick of 13.9 ms, so most drawn frames cause no tick.
                for (owed += 1 / hz; owed >= HeadlessHost.DefaultDelta; owed -= HeadlessHost.DefaultDelta) rt.Tick(HeadlessHost.DefaultDelta);
            }
        }

        // 150 frames last 0.625 s, enough for one write; counting ticks would show 72 instead.
        Draw(150, 240);
        Assert.Equal("240.00 FPS", text.Value);

        rt.Time.TimeScale = 0;
        int before = fps.totalFrames;
        Draw(500, 240);
        Assert.Equal(before, fps.totalFrames);
        rt.Time.TimeScale = 1;
        // Two seconds at 100 Hz outlast the interval that still holds 240 Hz frames, so the last
        // write is purely 100.
        Draw(200, 100);
        Assert.Equal("100.00 FPS", text.Value);
    }
}
