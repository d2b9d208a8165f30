/*
 * Draws the canvases over the world, inside a frame that DrawFrame has prepared: _height, _shake
 * and _fonts must be set by then. DrawUi gathers the graphics of each active canvas and passes
 * them to DrawImage or DrawText. Those place things in engine screen space (y up) and turn to
 * window space (y down) through ToWindow or Corner. A partial radial fill goes on to
 * DrawTriangles, other images are drawn as rectangles.
 */
using System.Numerics;
using Raylib_cs;
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using EngineImage = Sandspan.Engine.UI.Image;

namespace Sandspan.Desktop.Rendering;

// The UI: every canvas, bottom first, through the same mapping the pointer hit test uses.
internal sealed partial class RaylibRenderer
{
    private void DrawUi(GameHost host)
    {
        var system = HostLocal<UiEventSystem>.Get(host);
        if (system is null)
        {
            return;
        }
        foreach (var canvas in system.Canvases)
        {
            if (!canvas.isActiveAndEnabled)
            {
                continue;
            }
            // Uses the host's screen size, not the window's, to match _height; the two differ when
            // a replay is shown fitted.
            var mapping = canvas.GetMapping(host.Screen.width, host.Screen.height);
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            foreach (var g in _graphics)
            {
                if (!g.gameObject.activeInHierarchy)
                {
                    continue;
                }
                switch (g)
                {
                    case EngineImage image:
                        DrawImage(image, mapping);
                        break;
                    // Empty text and other kinds of graphic match no case and draw nothing.
                    case Text text when text.text.Length > 0:
                        DrawText(text, mapping);
                        break;
                }
            }
            // Cleared again so the shared list does not keep destroyed graphics alive until the
            // next frame.
            _graphics.Clear();
        }
    }

    /// <summary>
    /// How much the element is scaled on its canvas, taken from heights alone: a local height of 50
    /// that covers 75 gives 1.5. A flat rectangle gives 1 instead of dividing by zero.
    /// </summary>
    private static float UiScale(RectTransform rt)
    {
        var local = rt.rect;
        return local.Height > 0 ? rt.canvasRect.Height / local.Height : 1f;
    }

    private void DrawImage(EngineImage image, CanvasMapping mapping)
    {
        var colour = image.GetDrawColor();
        var rect = mapping.ToScreen(image.GetDrawRect());
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var radius = image.cornerRadius * mapping.Scale * UiScale(image.rectTransform);
        // Drawn before the panel so that it lies beneath. It follows the whole rectangle, even
        // when the fill covers only part.
        if (image.hasShadow && image.sprite is null)
        {
            DrawShadow(image, rect, radius, mapping.Scale, colour.A);
        }
        if (colour.A <= 0f)
        {
            return;
        }
        // A partial radial fill is a wedge that no rectangle can show; at 1 or above the rectangle
        // path below serves.
        var radial = image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360 && image.fillAmount < 1f;
        if (radial)
        {
            DrawTriangles(image, rect, colour);
            return;
        }
        var f = image.GetFillRect();
        if (f.Width <= 0 || f.Height <= 0)
        {
            return;
        }
        // The fill rectangle is in fractions of the image: X 0 and Width 0.25 on a rectangle at
        // 100, 200 wide, cover 100 to 150.
        var part = new Rect(rect.X + (f.X * rect.Width), rect.Y + (f.Y * rect.Height), f.Width * rect.Width, f.Height * rect.Height);
        if (image.sprite is null)
        {
            var win = ToWindow(part);
            if (radius > 0.5f)
            {
                // Raylib takes roundness as a share of half the shorter side: radius 10 on 100 by
                // 40 gives 0.5. The cap at 1 gives fully round ends.
                var roundness = Math.Min(1f, 2f * radius / Math.Min(win.Width, win.Height));
                Raylib.DrawRectangleRounded(win, roundness, 12, ToColor(colour));
            }
            else
            {
                Raylib.DrawRectangleRec(win, ToColor(colour));
            }
            return;
        }
        var sp = image.sprite;
        if (sp.texture.IsDisposed)
        {
            return;
        }
        var tex = _textures.Get(sp.texture);
        // Crops the sprite by the same fractions as the rectangle, so a partial fill cuts the
        // picture instead of squeezing it. The negative height flips the rows, which are stored
        // bottom first.
        var src = new Rectangle(sp.rect.X + (f.X * sp.rect.Width), sp.rect.Y + (f.Y * sp.rect.Height), f.Width * sp.rect.Width, -(f.Height * sp.rect.Height));
        Raylib.DrawTexturePro(tex, src, ToWindow(part), Vector2.Zero, 0f, ToColor(colour));
    }

    private void DrawShadow(EngineImage image, Rect rect, float radius, float scale, float alpha)
    {
        // Soft edge from a few widening, fainter copies of the panel's shape.
        const int Steps = 6;
        var sc = image.shadowColor;
        var offset = image.shadowOffset * scale;
        var soft = image.shadowSoftness * scale;
        // Widest copy first: with softness 12 they grow by 12, 10, 8, 6, 4 and 2, overlapping more
        // towards the panel.
        for (var i = Steps - 1; i >= 0; i--)
        {
            var grow = soft * (i + 1) / Steps;
            var r = new Rect(rect.X + offset.X - grow, rect.Y + offset.Y - grow, rect.Width + (2 * grow), rect.Height + (2 * grow));
            var win = ToWindow(r);
            var roundness = Math.Min(1f, 2f * (radius + grow) / Math.Max(1f, Math.Min(win.Width, win.Height)));
            // Each copy has 2/7 of the full alpha; where all six overlap, an opaque shadow reaches
            // about 0.87.
            var a = sc.A * alpha * 2f / (Steps + 1);
            Raylib.DrawRectangleRounded(win, roundness, 12, ToColor(sc with { A = a }));
        }
    }

    private void DrawTriangles(EngineImage image, Rect rect, ColorF colour)
    {
        image.GetFillTriangles(_triangles);
        if (_triangles.Count == 0)
        {
            return;
        }
        var c = ToColor(colour);
        var sp = image.sprite;
        if (sp is null || sp.texture.IsDisposed)
        {
            // Three points in a row make a triangle; an incomplete tail is ignored.
            for (var i = 0; i + 2 < _triangles.Count; i += 3)
            {
                var a = Corner(rect, _triangles[i]);
                var b = Corner(rect, _triangles[i + 1]);
                var d = Corner(rect, _triangles[i + 2]);
                Order(ref a, ref b, ref d);
                Raylib.DrawTriangle(a, b, d, c);
            }
            return;
        }
        var tex = _textures.Get(sp.texture);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i + 2 < _triangles.Count; i += 3)
        {
            var p0 = _triangles[i];
            var p1 = _triangles[i + 1];
            var p2 = _triangles[i + 2];
            var a = Corner(rect, p0);
            var b = Corner(rect, p1);
            var d = Corner(rect, p2);
            var cross = ((b.X - a.X) * (d.Y - a.Y)) - ((b.Y - a.Y) * (d.X - a.X));
            // Same winding rule as Order, but the unit points must swap along with the corners, or
            // the texture would land on the wrong ones.
            if (cross > 0)
            {
                (p1, p2) = (p2, p1);
                (b, d) = (d, b);
            }
            Vertex(sp, tex, p0, a);
            Vertex(sp, tex, p1, b);
            Vertex(sp, tex, p2, d);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Engine.Rendering.Sprite sp, Texture2D tex, Vec2 unit, Vector2 at)
    {
        // Rows were uploaded bottom first, so v grows with the engine's y.
        Rlgl.TexCoord2f((sp.rect.X + (unit.X * sp.rect.Width)) / tex.Width, (sp.rect.Y + (unit.Y * sp.rect.Height)) / tex.Height);
        // The vertex takes the texture coordinate set last, so this call must come second.
        Rlgl.Vertex2f(at.X, at.Y);
    }

    private Vector2 Corner(Rect rect, Vec2 unit) => ToWindow(new Vec2(rect.X + (unit.X * rect.Width), rect.Y + (unit.Y * rect.Height)));

    private void DrawText(Text text, CanvasMapping mapping)
    {
        var colour = text.GetDrawColor();
        if (colour.A <= 0f)
        {
            return;
        }
        var rect = mapping.ToScreen(text.rectTransform.canvasRect);
        var unit = mapping.Scale * UiScale(text.rectTransform);
        // The size Fit starts from; it may shrink towards the unenlarged font size.
        var wanted = text.drawnFontSize * unit;
        if (wanted < 1f)
        {
            return;
        }
        // The player's text scale enlarges every label as far as its rectangle has room.
        var (lines, size) = _layout.Fit(text, text.text, _fonts!, text.font, wanted, Math.Min(wanted, text.fontSize * unit),
            text.wrap ? rect.Width : float.PositiveInfinity, rect.Height, text.lineSpacing);
        // Chosen by the fitted size, since a shrunk text may need the smaller atlas.
        var font = _fonts!.Get(text.font, size);
        var lineH = size * text.lineSpacing;
        // Alignment places the block as a whole: three lines of 24 make 72, so centred in a box
        // 100 high they start at 14, 38 and 62.
        var blockH = lineH * lines.Count;
        var win = ToWindow(rect);
        var c = ToColor(colour);
        for (var i = 0; i < lines.Count; i++)
        {
            var o = TextLayout.LineOrigin(text.alignment, win.X, win.Y, win.Width, win.Height, lines[i].Width, blockH, i, lineH);
            Raylib.DrawTextEx(font, lines[i].Text, o, size, TextLayout.Spacing(size), c);
        }
    }
}
