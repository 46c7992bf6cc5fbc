using System.Runtime.InteropServices;
using Raylib_cs;
using Text = Plankwise.Engine.UI.Text;

namespace Plankwise.Desktop;

/// <summary>
/// The native copies of what each text element shows, split into lines and measured. Raylib copies every
/// managed string it is given, so a text is converted once when it changes, not every frame.
/// </summary>
sealed class TextCache : IDisposable
{
    public const float GlyphPixels = 64f;
    public const float Spacing = 1f;
    public const float LineHeight = GlyphPixels * 1.15f;

    public sealed class Entry
    {
        internal string Source = "";
        internal float WrapWidth;
        internal readonly List<IntPtr> Lines = new();
        internal readonly List<float> Widths = new();
        internal long SeenFrame;
        public float MaxWidth { get; internal set; }
        public int LineCount => Lines.Count;
        public float Width(int line) => Widths[line];
        public unsafe sbyte* Line(int line) => (sbyte*)Lines[line];
    }

    readonly Dictionary<Text, Entry> entries = new();
    readonly List<Text> stale = new();
    readonly List<string> lineScratch = new();
    Func<string, float>? measure;
    Font font;
    long frame;

    /// <summary>Marks a new frame; entries of texts not drawn for a while are freed.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (t, e) in entries) if (frame - e.SeenFrame > 120) stale.Add(t);
        foreach (var t in stale) { Free(entries[t]); entries.Remove(t); }
        stale.Clear();
    }

    /// <summary>The text's lines, wrapped to <paramref name="wrapWidth"/> glyph pixels (infinity: no wrapping).</summary>
    public unsafe Entry Get(Text text, Font font, float wrapWidth)
    {
        if (!entries.TryGetValue(text, out var e)) entries[text] = e = new Entry { Source = null! };
        e.SeenFrame = frame;
        var source = text.text ?? "";
        if ((ReferenceEquals(e.Source, source) || e.Source == source) && e.WrapWidth.Equals(wrapWidth)) return e;
        Free(e);
        e.Source = source;
        e.WrapWidth = wrapWidth;
        measure ??= line => Raylib.MeasureTextEx(this.font, line, GlyphPixels, Spacing).X;
        this.font = font;
        float max = 0;
        lineScratch.Clear();
        TextLines.Split(source, lineScratch, wrapWidth, measure);
        foreach (var line in lineScratch)
        {
            var ptr = Marshal.StringToCoTaskMemUTF8(line);
            float w = Raylib.MeasureTextEx(font, (sbyte*)ptr, GlyphPixels, Spacing).X;
            e.Lines.Add(ptr);
            e.Widths.Add(w);
            max = MathF.Max(max, w);
        }
        e.MaxWidth = max;
        return e;
    }

    static void Free(Entry e)
    {
        foreach (var p in e.Lines) Marshal.FreeCoTaskMem(p);
        e.Lines.Clear();
        e.Widths.Clear();
        e.MaxWidth = 0;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }
}
