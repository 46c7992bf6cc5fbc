using System.Runtime.CompilerServices;
using Plankwise.Cli;
using Plankwise.Desktop;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.UI;
using Plankwise.Session;
using Raylib_cs;

namespace Plankwise.Tests.Desktop;

/// <summary>
/// Text as a player sees it in the window at 1280×720: the game's real scenes are drawn twice in the same
/// frame, with and without one text, and the pixels that differ are that text's ink. Its height is the
/// tallest line's ink (capitals to descenders); its contrast is measured pixel by pixel against what the
/// frame without it shows there, taken at the glyphs' cores (the 90th percentile).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class TextLegibilityTests : IDisposable
{
    const int Width = 1280, Height = 720;
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), $"plankwise-legibility-{Guid.NewGuid():N}");

    public TextLegibilityTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    static string RepoContent([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "..", "content"));

    public static TheoryData<string, string?, double, string, int, double> Texts => new()
    {
        // scene, script, seconds, text, least ink height (px), least contrast
        { "Level1", null, 2.0, "CaptionPanel/Text", 18, 7 },
        { "Level1", null, 15.0, "CaptionPanel/Text", 18, 3 },   // faded to its final alpha
        { "Level1", null, 2.0, "LevelManager/LevelNumber", 18, 7 },
        { "Level30", null, 2.0, "CaptionPanel/Text", 18, 7 },   // a caption of 45 characters
        { "Level1", null, 6.0, "Guide/TutorialGuide/Text", 18, 7 },
        { "Level1", "0.5 select Plank1\n1.0 gaze Plank2", 7.0, "Guide/TutorialGuide/Text", 18, 7 }, // drawn back
        { "Level1", null, 2.0, "Guide/TutorialGuide/Controls", 18, 7 },
        { "MainMenu", null, 6.0, "Welcome/Text", 18, 7 },
        { "MainMenu", null, 2.0, "Welcome/Controls", 18, 7 },
        { "MainMenu", "", 2.0, "Instructions/Text", 18, 7 },
        { "MainMenu", "", 2.0, "MainMenu/Play", 18, 7 },
        { "MainMenu", "", 2.0, "MainMenu/Quit", 18, 7 },
        { "MainMenu", "0.6 select MainMenu/Settings", 3.5, "SettingsMenu/QualityLabel", 18, 7 },
        { "MainMenu", "0.6 select MainMenu/Settings", 3.5, "SettingsMenu/QualityMenu/MenuQualityButton[2]", 18, 7 }, // "High": capitals and a descender
        { "Level5", "1.0 select Plank1\n1.5 select Plank2\n2.0 select Play\n6.9 gaze LevelRig/BackWall", 8.0, "LevelManager/Solved/Label", 18, 7 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_AtSevenTwentyLines_TallAndContrastedEnough(string scene, string? script, double seconds, string path, int minHeight, double minContrast)
    {
        if (GameWindow.MissingDisplay() is { } why) Assert.Skip(why);
        string? scriptFile = null;
        string? dataDir = null;
        if (script != null)
        {
            scriptFile = Path.Combine(dir, "input.txt");
            File.WriteAllText(scriptFile, script);
            // A menu with a script is a returning player's: the welcome was closed before.
            if (scene == "MainMenu")
            {
                dataDir = Path.Combine(dir, "data");
                Directory.CreateDirectory(dataDir);
                File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"TUTATSTART\": 0}");
            }
        }
        var context = new SessionContext(TextWriter.Null, TextWriter.Null, SessionEnvironment.Default.WithContentFolder(RepoContent()));
        using var render = RenderSession.Open(context, new RenderOptions(scene, scriptFile, Width, Height, null, dataDir), visible: false, vsync: false);
        for (int i = 0, n = (int)Math.Round(seconds / render.Session.Host.FrameDelta); i < n; i++) render.Step();
        var text = ScenePath.Resolve(render.Runtime, path)?.GetComponent<Text>();
        Assert.NotNull(text);

        var shown = Pixels(render, Width, Height);
        var alpha = text.color.A;
        text.color = text.color.WithAlpha(0);
        var hidden = Pixels(render, Width, Height);
        text.color = text.color.WithAlpha(alpha);

        var (height, contrast, inked) = Measure(shown, hidden, Width, Height);
        output.WriteLine($"{scene} {path} at {seconds} s: ink {height} px high, contrast {contrast:0.0}:1 over {inked} pixels");
        Assert.True(inked > 50, $"{path} shows no text");
        Assert.True(height >= minHeight, $"{path}: ink {height} px high, wanted {minHeight}");
        Assert.True(contrast >= minContrast, $"{path}: contrast {contrast:0.0}:1, wanted {minContrast}:1");
    }

    static Color[] Pixels(RenderSession render, int w, int h)
    {
        var image = render.Presenter.Capture(render.Runtime, w, h);
        try
        {
            var pixels = new Color[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) pixels[y * w + x] = Raylib.GetImageColor(image, x, y);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static double Luminance(Color c)
    {
        static double Lin(byte v) { double s = v / 255.0; return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>The tallest run of rows holding ink, and the contrast at the glyphs' cores.</summary>
    internal static (int Height, double Contrast, int Inked) Measure(Color[] shown, Color[] hidden, int w, int h)
    {
        var contrasts = new List<double>();
        int tallest = 0, run = 0;
        for (int y = 0; y < h; y++)
        {
            bool ink = false;
            for (int x = 0; x < w; x++)
            {
                var a = shown[y * w + x];
                var b = hidden[y * w + x];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 24) continue;
                ink = true;
                double la = Luminance(a), lb = Luminance(b);
                contrasts.Add((Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05));
            }
            run = ink ? run + 1 : 0;
            tallest = Math.Max(tallest, run);
        }
        if (contrasts.Count == 0) return (0, 1, 0);
        contrasts.Sort();
        return (tallest, contrasts[(int)(contrasts.Count * 0.9)], contrasts.Count);
    }
}
