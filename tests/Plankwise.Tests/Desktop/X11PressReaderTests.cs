using System.Diagnostics;
using System.Runtime.InteropServices;
using Plankwise.Desktop;

namespace Plankwise.Tests.Desktop;

[Collection(DisplayCollection.Name)]
public sealed class X11PressReaderTests
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    // XTest answers 0 when the server refused the event: the test would then wait for a click never sent.
    static void Fake(IntPtr display, uint button, int isPress) => Assert.NotEqual(0, XTestFakeButtonEvent(display, button, isPress, 0));

    /// <summary>Clicks that go down and up at once, as a quick touchpad tap does: each one is counted.</summary>
    [DisplayFact]
    public void ZeroLengthClicks_AreEachCountedOnce()
    {
        using var reader = X11PressReader.TryOpen();
        Assert.NotNull(reader);
        var faker = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, faker);
        try
        {
            for (int i = 0; i < 3; i++)
            {
                Fake(faker, 1, 1);
                Fake(faker, 1, 0);
            }
            Fake(faker, 3, 1);
            Fake(faker, 3, 0);
            _ = XSync(faker, 0);

            // The events travel through the server to the reader's own connection.
            int left = 0, right = 0;
            var wait = Stopwatch.StartNew();
            while ((left < 3 || right < 1) && wait.Elapsed < TimeSpan.FromSeconds(5))
            {
                left += reader!.TakePresses(1);
                right += reader.TakePresses(3);
                Thread.Sleep(5);
            }
            Thread.Sleep(50);
            left += reader!.TakePresses(1);
            Assert.Equal((3, 1), (left, right));

            Fake(faker, 1, 1);
            Fake(faker, 1, 0);
            _ = XSync(faker, 0);
            Thread.Sleep(50);
            reader.Clear();
            Assert.Equal(0, reader.TakePresses(1));
        }
        finally { _ = XCloseDisplay(faker); }
    }
}
