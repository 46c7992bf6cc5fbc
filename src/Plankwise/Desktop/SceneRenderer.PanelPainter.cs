using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.UI;
using Raylib_cs;
using Image = Plankwise.Engine.UI.Image;

namespace Plankwise.Desktop;

// World-space panels: pictures and text on their layout rectangles.
sealed partial class SceneRenderer
{
    /// <summary>
    /// Panels: grouped by their root object and drawn farthest group first; within a group pictures in hierarchy
    /// order, so what a child shows lies on top of its parent's picture, then the group's text over them. Panels test depth against the
    /// scene but do not write it, so coplanar layers never fight.
    /// </summary>
    void DrawPanels(Vector3 camPos)
    {
        if (panels.Count == 0) return;
        for (int i = 0; i < panels.Count; i++)
        {
            var (_, order, c) = panels[i];
            var root = c.GameObject;
            while (root.Parent != null) root = root.Parent;
            panels[i] = (Vector3.DistanceSquared(root.Transform.Position, camPos), order, c);
        }
        panels.Sort(PanelOrder);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (_, _, c) in panels)
        {
            if (c is Image img) DrawImage(img);
            else if (c is Text txt) DrawText(txt);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Pixel-space drawing on an element's plane: x right and y down from the rectangle's top-left corner,
    /// facing the player (−z), in the element's world placement.
    /// </summary>
    static Matrix4x4 PanelMatrix(Matrix4x4 world, Vector2 topLeft, float unitsPerPixel)
    {
        // rlgl gives 2D vertices a depth of its own (about -1, creeping up with each shape); a zero z scale
        // flattens them onto the element's plane instead of a unit in front of it.
        var local = Matrix4x4.CreateScale(unitsPerPixel, -unitsPerPixel, 0) * Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y, 0);
        return Matrix4x4.Transpose(local * world * Mirror);
    }

    unsafe void DrawText(Text txt)
    {
        if (txt.Shown.IsEmpty || txt.color.A <= 0.001f || txt.fontSize <= 0) return;
        float upp = txt.fontSize / TextCache.GlyphPixels;
        var rect = PanelLayout.Rect(txt.GameObject);
        // Within a layout rectangle lines wrap to its width.
        float wrap = rect is { } box ? (box.Max.X - box.Min.X) / upp : float.PositiveInfinity;
        var entry = textCache.Get(txt, font, wrap);
        float w = entry.MaxWidth * upp, h = TextCache.LineHeight * entry.LineCount * upp;
        var world = PanelLayout.WorldMatrix(txt.GameObject);
        // In a layout rectangle, left- or right-aligned text reads from the top like a page (a typewriter's
        // lines must not creep upwards as they come) and centred text sits in the middle like a label.
        // Without one, the block is placed round the object's origin.
        float left, top;
        if (rect is { } r)
        {
            left = txt.align switch { TextAlign.Left => r.Min.X, TextAlign.Right => r.Max.X - w, _ => (r.Min.X + r.Max.X - w) / 2 };
            top = txt.align == TextAlign.Center ? (r.Min.Y + r.Max.Y + h) / 2 : r.Max.Y;
        }
        else
        {
            left = txt.align switch { TextAlign.Left => 0, TextAlign.Right => -w, _ => -w / 2 };
            top = h / 2;
        }
        // A hair towards the player so text sits on its panel, not in it.
        var lift = Matrix4x4.CreateTranslation(0, 0, -0.003f) * world;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(PanelMatrix(lift, new Vector2(left, top), upp));
        var color = C(txt.color);
        float blockW = entry.MaxWidth;
        for (int i = 0; i < entry.LineCount; i++)
        {
            float lw = entry.Width(i);
            float x = txt.align switch { TextAlign.Left => 0, TextAlign.Right => blockW - lw, _ => (blockW - lw) / 2 };
            Raylib.DrawTextEx(font, entry.Line(i), new Vector2(x, i * TextCache.LineHeight), TextCache.GlyphPixels, TextCache.Spacing, color);
        }
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The block a backing's text takes (as <see cref="DrawText"/> places it round its object), padded, in the
    /// backing's plane; null when the text shows nothing, so an empty caption leaves no empty panel.
    /// </summary>
    (Vector2 Min, Vector2 Max)? FittedRect(Image img)
    {
        var txt = img.fitText!;
        if (!txt.IsActiveAndEnabled || txt.Shown.IsEmpty || txt.fontSize <= 0) return null;
        float upp = txt.fontSize / TextCache.GlyphPixels;
        var own = PanelLayout.Rect(txt.GameObject);
        float wrap = own is { } box ? (box.Max.X - box.Min.X) / upp : float.PositiveInfinity;
        var entry = textCache.Get(txt, font, wrap);
        float w = entry.MaxWidth * upp, h = TextCache.LineHeight * entry.LineCount * upp;
        float left = txt.align switch { TextAlign.Left => 0, TextAlign.Right => -w, _ => -w / 2 };
        var min = new Vector2(left, -h / 2) - img.fitPadding;
        var max = new Vector2(left + w, h / 2) + img.fitPadding;
        // Siblings on one panel: the text's place relative to the backing's.
        if (txt.GameObject.Parent == img.GameObject.Parent)
        {
            var d = txt.Transform.LocalPosition - img.Transform.LocalPosition;
            min += new Vector2(d.X, d.Y); max += new Vector2(d.X, d.Y);
        }
        return (min, max);
    }

    void DrawImage(Image img)
    {
        if (img.color.A <= 0.001f) return;
        (Vector2 Min, Vector2 Max) rect;
        if (img.fitText.IsAlive())
        {
            if (FittedRect(img) is not { } fitted) return;
            rect = fitted;
        }
        else rect = PanelLayout.Rect(img.GameObject) ?? (new Vector2(-0.5f), new Vector2(0.5f));
        var size = rect.Max - rect.Min;
        if (size.X <= 0 || size.Y <= 0) return;
        const float px = 256f;
        float upp = size.X / px;
        float hPx = size.Y / upp;
        var world = PanelLayout.WorldMatrix(img.GameObject);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(PanelMatrix(world, new Vector2(rect.Min.X, rect.Max.Y), upp));
        var tint = C(img.color);
        if (img.sprite == null)
            Raylib.DrawRectangleRec(new Rectangle(0, 0, px, hPx), tint);
        else
        {
            var tex = sprites.Get(img.sprite.Name);
            // Render textures are stored upside down: a negative source height flips them back.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, px, hPx), Vector2.Zero, 0, tint);
        }
        Rlgl.PopMatrix();
    }
}
