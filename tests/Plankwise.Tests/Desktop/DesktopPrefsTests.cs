/*
 * Checks that DesktopPrefs brings the quality level and the mouse sensitivity back from a
 * preferences store. One test saves to disk and reads back with a new store, runtime and look; the
 * other plants bad numbers in a memory store and calls Restore on them.
 */
using Plankwise.Desktop;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;

namespace Plankwise.Tests.Desktop;

public sealed class DesktopPrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"plankwise-desktopprefs-{Guid.NewGuid():N}");

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    [Fact]
    public void QualityAndSensitivity_Chosen_AreThereAfterARestart()
    {
        // The block closes the first store before the same directory is opened again, as a restart
        // would.
        using (var store = new FilePrefsStore(dir))
        {
            var rt = new Runtime(store);
            var look = new HeadLook();
            DesktopPrefs.Restore(rt, look);
            rt.Quality.SetQualityLevel(0);
            DesktopPrefs.SaveQuality(rt);
            look.Sensitivity = 0.3f;
            DesktopPrefs.SaveSensitivity(rt, look);
        }

        using var reopened = new FilePrefsStore(dir);
        var again = new Runtime(reopened);
        var lookAgain = new HeadLook();
        DesktopPrefs.Restore(again, lookAgain);

        Assert.Equal(0, again.Quality.CurrentIndex);
        Assert.Equal(0.3f, lookAgain.Sensitivity, 4);
        // Sensitivity is stored as a whole number of thousandths, so 0.3 becomes 300.
        Assert.Equal(300, reopened.GetInt(DesktopPrefs.MOUSESENSITIVITY, 0));
    }

    [Theory]
    [InlineData(4, -5)]      // past the last quality; no sensitivity at all
    [InlineData(-1, 0)]
    [InlineData(2, 100000)]  // a huge sensitivity is held to the largest
    public void StoredValues_OutOfRange_LeaveTheDefaultsOrTheLimits(int quality, int milli)
    {
        var store = new MemoryPrefsStore();
        store.SetInt(DesktopPrefs.QUALITYLEVEL, quality);
        store.SetInt(DesktopPrefs.MOUSESENSITIVITY, milli);
        var rt = new Runtime(store);
        var look = new HeadLook();

        DesktopPrefs.Restore(rt, look);

        Assert.Equal(2, rt.Quality.CurrentIndex);
        // 100000 thousandths is 100, which is held to the maximum. Zero and -5 are no usable
        // sensitivity and give the default instead of the minimum.
        Assert.Equal(milli > 1000 ? HeadLook.MaxSensitivity : HeadLook.DefaultSensitivity, look.Sensitivity, 4);
    }
}
