using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Text = Plankwise.Engine.UI.Text;

namespace Plankwise.Desktop;

/// <summary>
/// The native copies of what each text element shows, split into lines and measured. Raylib copies every
/// managed string it is given, so a text is converted once when it changes, not every frame; and a change
/// (a typewriter's next letter, a counter) is split, measured and converted without making a managed object.
/// </summary>
sealed class TextCache : IDisposable
{
    public const float GlyphPixels = 64f;
    public const float Spacing = 1f;
    public const float LineHeight = GlyphPixels * 1.15f;

    public sealed class Entry
    {
        internal string Source = "";
        internal int SourceLength;
        internal float WrapWidth;
        internal readonly List<IntPtr> Lines = new(8);
        internal readonly List<float> Widths = new(8);
        internal long SeenFrame;
        public float MaxWidth { get; internal set; }
        public int LineCount => Lines.Count;
        public float Width(int line) => Widths[line];
        public unsafe sbyte* Line(int line) => (sbyte*)Lines[line];
    }

    readonly Dictionary<Text, Entry> entries = new(64);
    readonly List<Text> stale = new(64);
    // Entries of texts gone, kept for the next text that appears (a caption in play).
    readonly Stack<Entry> spare = new(64);
    readonly List<(int Start, int Length)> ranges = new();
    readonly TextLines.Measure measure;
    char[] clean = new char[256];
    // Native UTF-8 of the piece being measured.
    IntPtr scratch;
    int scratchBytes;
    Font font;
    long frame;

    public TextCache()
    {
        measure = MeasurePiece;
        for (int i = 0; i < 32; i++) spare.Push(new Entry { Source = null! });
    }

    /// <summary>Marks a new frame; entries of texts not drawn for a while are freed.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (t, e) in entries) if (frame - e.SeenFrame > 120) stale.Add(t);
        foreach (var t in stale)
        {
            var e = entries[t];
            Free(e);
            e.Source = null!;
            entries.Remove(t);
            spare.Push(e);
        }
        stale.Clear();
    }

    /// <summary>The text's lines, wrapped to <paramref name="wrapWidth"/> glyph pixels (infinity: no wrapping).</summary>
    public unsafe Entry Get(Text text, Font font, float wrapWidth)
    {
        if (!entries.TryGetValue(text, out var e)) entries[text] = e = spare.Count > 0 ? spare.Pop() : new Entry { Source = null! };
        e.SeenFrame = frame;
        var source = text.text ?? "";
        // A typewriter's prefix: the same string, a different length shown.
        var shown = text.Shown;
        if ((ReferenceEquals(e.Source, source) || e.Source == source) && e.SourceLength == shown.Length && e.WrapWidth.Equals(wrapWidth)) return e;
        Free(e);
        e.Source = source;
        e.SourceLength = shown.Length;
        e.WrapWidth = wrapWidth;
        this.font = font;
        int length = TextLines.CleanLength(shown);
        if (clean.Length < length) clean = new char[Math.Max(length, clean.Length * 2)];
        var cleaned = clean.AsSpan(0, TextLines.Clean(shown, clean));
        ranges.Clear();
        TextLines.Ranges(cleaned, ranges, wrapWidth, measure);
        float max = 0;
        foreach (var (start, count) in ranges)
        {
            var ptr = Utf8(cleaned.Slice(start, count), IntPtr.Zero, 0, out _);
            float w = Raylib.MeasureTextEx(font, (sbyte*)ptr, GlyphPixels, Spacing).X;
            e.Lines.Add(ptr);
            e.Widths.Add(w);
            max = MathF.Max(max, w);
        }
        ranges.Clear();
        e.MaxWidth = max;
        return e;
    }

    unsafe float MeasurePiece(ReadOnlySpan<char> piece)
    {
        scratch = Utf8(piece, scratch, scratchBytes, out scratchBytes);
        return Raylib.MeasureTextEx(font, (sbyte*)scratch, GlyphPixels, Spacing).X;
    }

    /// <summary>The text as zero-terminated UTF-8 in native memory: in <paramref name="buffer"/> when it fits, else in a new block (the old one freed).</summary>
    static unsafe IntPtr Utf8(ReadOnlySpan<char> text, IntPtr buffer, int capacity, out int newCapacity)
    {
        int bytes = Encoding.UTF8.GetByteCount(text) + 1;
        newCapacity = capacity;
        if (bytes > capacity)
        {
            if (buffer != IntPtr.Zero) Marshal.FreeCoTaskMem(buffer);
            newCapacity = Math.Max(bytes, capacity * 2);
            buffer = Marshal.AllocCoTaskMem(newCapacity);
        }
        var into = new Span<byte>((void*)buffer, bytes);
        into[Encoding.UTF8.GetBytes(text, into)] = 0;
        return buffer;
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
        if (scratch != IntPtr.Zero) Marshal.FreeCoTaskMem(scratch);
        scratch = IntPtr.Zero;
        scratchBytes = 0;
    }
}
