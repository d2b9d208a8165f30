/*
 * Draws the world part of a frame. Render calls DrawWorld after it has set up the fonts, the
 * window height and the shake that these methods read. DrawWorld gathers the renderers, sorts them
 * back to front and passes each visible one to the draw method for its kind. Those methods scale
 * world units to pixels, project the position through the camera and flip it with ToWindow before
 * calling raylib. The two lists are fields refilled on each pass, so their storage is reused.
 */
using System.Numerics;
using Raylib_cs;
using Sandspan.Engine.Core;
using Sandspan.Engine.Rendering;
using EngineCamera = Sandspan.Engine.Rendering.Camera;
using EngineRenderer = Sandspan.Engine.Rendering.Renderer;

namespace Sandspan.Desktop.Rendering;

// The world: everything drawn through the orthographic camera.
internal sealed partial class RaylibRenderer
{
    private static readonly Comparison<EngineRenderer> ByOrder = static (a, b) =>
    {
        if (a.sortingOrder != b.sortingOrder)
        {
            return a.sortingOrder.CompareTo(b.sortingOrder);
        }
        // Farther (larger z) first, as an orthographic camera looking down +z sees it.
        return b.transform.position.Z.CompareTo(a.transform.position.Z);
    };

    /// <summary>
    /// List.Sort is not stable, so the index in the gathered list decides ties; without it, equal
    /// renderers could swap places as the list changes.
    /// </summary>
    private static readonly Comparison<(EngineRenderer R, int I)> ByOrderStable = static (x, y) =>
    {
        var c = ByOrder(x.R, y.R);
        return c != 0 ? c : x.I.CompareTo(y.I);
    };

    private readonly List<(EngineRenderer R, int I)> _keyed = new();

    private void DrawWorld(GameHost host, EngineCamera cam)
    {
        // orthographicSize is half the view height in world units: a 720-pixel screen with size 5
        // gives 720 / 10 = 72 pixels per unit.
        var pixelsPerUnit = host.Screen.height / (2f * cam.orthographicSize);
        _sorted.Clear();
        _sorted.AddRange(host.FindObjectsOfType<EngineRenderer>());
        _keyed.Clear();
        for (var i = 0; i < _sorted.Count; i++)
        {
            _keyed.Add((_sorted[i], i));
        }
        // Ties keep creation order, so equal renderers never flicker between frames.
        _keyed.Sort(ByOrderStable);
        foreach (var (r, _) in _keyed)
        {
            if (!r.visible)
            {
                continue;
            }
            // A renderer whose guard fails matches no case and draws nothing, so the draw methods
            // can rely on a non-null sprite or texture and on non-empty text.
            switch (r)
            {
                case SpriteRenderer s when s.sprite is not null:
                    DrawSprite(cam, s, pixelsPerUnit);
                    break;
                case MeshRenderer m when m.texture is not null && !m.texture.IsDisposed:
                    DrawQuad(cam, m, pixelsPerUnit);
                    break;
                case TextMesh t when t.text.Length > 0:
                    DrawTextMesh(cam, t, pixelsPerUnit);
                    break;
                case ParticleSystem p when p.particleCount > 0:
                    DrawParticles(cam, p, pixelsPerUnit);
                    break;
            }
        }
    }

    /// <summary>
    /// Takes the turn about z out of the quaternion, in degrees. W = Z = 0.7071 gives Atan2(1, 0),
    /// which is 90. Callers negate it because raylib turns clockwise for positive angles on its
    /// y-down screen.
    /// </summary>
    private static float WorldAngle(Sandspan.Engine.Core.Transform t)
    {
        var q = t.rotation;
        return MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)))) * (180f / MathF.PI);
    }

    private void DrawSprite(EngineCamera cam, SpriteRenderer s, float ppu)
    {
        var sprite = s.sprite!;
        // Checked before the cache lookup, which would otherwise create a GPU entry for a disposed
        // texture.
        if (sprite.texture.IsDisposed)
        {
            return;
        }
        var tex = _textures.Get(sprite.texture);
        var scale = s.transform.lossyScale;
        // A 100-pixel rect at 50 pixels per unit is 2 units wide; at scale 2 and 72 screen pixels
        // per unit it covers 288 pixels.
        var w = sprite.rect.Width / sprite.pixelsPerUnit * MathF.Abs(scale.X) * ppu;
        var h = sprite.rect.Height / sprite.pixelsPerUnit * MathF.Abs(scale.Y) * ppu;
        // The size uses the absolute scale, so a negative scale becomes a mirror here; together
        // with the flip flag the two cancel out.
        var flipX = s.flipX ^ (scale.X < 0);
        var flipY = s.flipY ^ (scale.Y < 0);
        // Texture rows are uploaded bottom row first, so an unflipped sprite reads its source upside down.
        var src = new Rectangle(sprite.rect.X, sprite.rect.Y, sprite.rect.Width * (flipX ? -1 : 1), sprite.rect.Height * (flipY ? 1 : -1));
        var at = ToWindow(ToVec2(cam.WorldToScreenPoint(s.transform.position)));
        // The pivot is measured from the bottom and raylib's origin from the top: a pivot y of
        // 0.25 on a 100-pixel sprite gives 75. This point lands on the position and is the centre
        // of rotation.
        var origin = new Vector2(sprite.pivot.X * w, (1f - sprite.pivot.Y) * h);
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), origin, -WorldAngle(s.transform), ToColor(s.color));
    }

    private void DrawQuad(EngineCamera cam, MeshRenderer m, float ppu)
    {
        var texture = m.texture!;
        var tex = _textures.Get(texture);
        var scale = m.transform.lossyScale;
        // A quad is one unit across at scale 1, whatever its texture's size, and is centred on its
        // position.
        var w = MathF.Abs(scale.X) * ppu;
        var h = MathF.Abs(scale.Y) * ppu;
        var src = new Rectangle(0, 0, texture.width * (scale.X < 0 ? -1 : 1), texture.height * (scale.Y < 0 ? 1 : -1));
        var at = ToWindow(ToVec2(cam.WorldToScreenPoint(m.transform.position)));
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2f, h / 2f), -WorldAngle(m.transform), ToColor(m.color));
    }

    private void DrawTextMesh(EngineCamera cam, TextMesh t, float ppu)
    {
        var size = t.characterSize * MathF.Abs(t.transform.lossyScale.Y) * ppu;
        if (size < 1f)
        {
            return;
        }
        var font = _fonts!.Get(t.font, size);
        // An infinite width turns wrapping off, so only line breaks in the text start new lines.
        var lines = _layout.Lines(t, t.text, font, size, float.PositiveInfinity);
        var lineH = size * t.lineSpacing;
        var blockH = lineH * lines.Count;
        var blockW = 0f;
        foreach (var l in lines)
        {
            blockW = Math.Max(blockW, l.Width);
        }
        var at = ToWindow(ToVec2(cam.WorldToScreenPoint(t.transform.position)));
        // The anchor names the point of the text block that sits on the position.
        var col = (int)t.anchor % 3;
        var row = (int)t.anchor / 3;
        var left = at.X - (blockW * col / 2f);
        var top = at.Y - (blockH * row / 2f);
        var colour = ToColor(t.color);
        for (var i = 0; i < lines.Count; i++)
        {
            // The block height is passed as the box height too, so only the horizontal alignment
            // of each line changes here.
            var o = TextLayout.LineOrigin(t.anchor, left, top, blockW, blockH, lines[i].Width, blockH, i, lineH);
            Raylib.DrawTextEx(font, lines[i].Text, o, size, TextLayout.Spacing(size), colour);
        }
    }

    private void DrawParticles(EngineCamera cam, ParticleSystem p, float ppu)
    {
        var tint = p.color;
        foreach (ref readonly var particle in p.particles)
        {
            // At least one pixel, so tiny particles do not vanish when zoomed out.
            var size = Math.Max(1f, particle.size * ppu);
            var at = ToWindow(ToVec2(cam.WorldToScreenPoint(new Vec3(particle.position, 0))));
            Raylib.DrawRectangleV(at - new Vector2(size / 2f), new Vector2(size), ToColor(particle.color * tint));
        }
    }

    private static Vec2 ToVec2(Vec3 v) => new(v.X, v.Y);
}
