/*
 * Holds the caller in its own draw loop until the player leaves, needing only an open window and
 * no runtime. Show lays the text out afresh each frame, using Wrap to split the message and
 * Centered to place each line, so resizing the window reflows it.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plankwise.Desktop;

/// <summary>One message in the open window (why the game cannot start), shown until the window is closed or a key dismisses it.</summary>
static class MessageScreen
{
    public static void Show(string title, string message, Font? font)
    {
        var f = font is { } given && Raylib.IsFontValid(given) ? given : Raylib.GetFontDefault();
        while (!Raylib.WindowShouldClose())
        {
            // GameWindow.Open removes raylib's exit key, so Esc must be tested here. Leaving
            // before BeginDrawing keeps the drawing calls paired.
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space)) break;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            float s = MathF.Max(0.75f, h / 720f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(14, 16, 24, 255));
            float y = h * 0.38f;
            Centered(f, title, w, y, 40 * s, RColor.White);
            y += 64 * s;
            foreach (var line in Wrap(f, message, 28 * s, w * 0.8f))
            {
                Centered(f, line, w, y, 28 * s, new RColor(210, 215, 230, 255));
                y += 36 * s;
            }
            Centered(f, "Close the window or press Esc to leave.", w, h - 60 * s, 20 * s, new RColor(150, 155, 170, 255));
            Raylib.EndDrawing();
        }
    }

    static void Centered(Font f, string text, int w, float y, float size, RColor c)
    {
        float x = (w - Raylib.MeasureTextEx(f, text, size, 1).X) / 2;
        Raylib.DrawTextEx(f, text, new Vector2(x, y), size, 1, c);
    }

    /// <summary>
    /// Fills lines greedily, breaking only at spaces. A single word wider than the limit is not
    /// split but gets a line to itself, and empty text yields no lines.
    /// </summary>
    static IEnumerable<string> Wrap(Font f, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(f, next, size, 1).X > width) { yield return line; line = word; }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }
}
