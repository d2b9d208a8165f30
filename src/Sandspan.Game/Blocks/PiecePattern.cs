/*
 * Swaps the sprites of a piece's body and two halves between their plain form and darkened copies.
 * Start remembers the plain sprites, and LateUpdate then compares the aid's switch and the piece's
 * two material ids with what was last shown. Only a difference leads to repainting, which reads
 * the plain textures and writes into copies owned by this component until OnDestroy disposes them.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Blocks;

/// <summary>
/// With the colour-blind patterns on, a piece shows the grain figure its sand will have on the
/// board, in the tray and while held: its body (or its two halves) is drawn from copies of the
/// shape with the pattern's grains darkened. The copies follow the piece's colours.
/// </summary>
public sealed class PiecePattern : Behaviour
{
    public Block? block;
    public SpriteRenderer? body;

    /// <summary>
    /// Kept because the renderers' own sprites get replaced: these are both the way back to plain
    /// and the unaltered source for each repaint.
    /// </summary>
    private Sprite? _plainBody;
    private Sprite? _plainFirst;
    private Sprite? _plainSecond;
    private Texture2D? _bodyTexture;
    private Texture2D? _firstTexture;
    private Texture2D? _secondTexture;
    private bool _shownOn;
    private PixelMaterialId _shownFirst;
    private PixelMaterialId _shownSecond;

    /// <summary>Whether the piece shows a pattern now.</summary>
    public bool Patterned => _shownOn;

    protected override void Start()
    {
        _plainBody = body?.sprite;
        _plainFirst = block?.firstHalfSprite?.sprite;
        _plainSecond = block?.secondHalfSprite?.sprite;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDestroy()
    {
        _bodyTexture?.Dispose();
        _firstTexture?.Dispose();
        _secondTexture?.Dispose();
    }

    private void Refresh()
    {
        if (block is null)
        {
            return;
        }
        var on = ColourBlindAid.IsOn;
        // Colours count only while the aid is on; when it is off the plain sprites stay, whatever
        // the ids are.
        if (on == _shownOn && (!on || (block.materialId == _shownFirst && block.secondMaterialId == _shownSecond)))
        {
            return;
        }
        _shownOn = on;
        _shownFirst = block.materialId;
        _shownSecond = block.secondMaterialId;
        var first = PatternOf(block.materialId);
        var second = PatternOf(block.secondMaterialId);
        Show(body, _plainBody, ref _bodyTexture, on, first);
        Show(block.firstHalfSprite, _plainFirst, ref _firstTexture, on, first);
        Show(block.secondHalfSprite, _plainSecond, ref _secondTexture, on, second);
    }

    /// <summary>
    /// Without a board or material table the result is 0, which Show treats as no pattern.
    /// </summary>
    private static ushort PatternOf(PixelMaterialId id) =>
        DevaZare.Instance?.pixelMaterials is { } table ? ColourBlindAid.PatternOf(table.GetIndex(id)) : (ushort)0;

    private static void Show(SpriteRenderer? renderer, Sprite? plain, ref Texture2D? copy, bool on, ushort pattern)
    {
        if (renderer is null || plain?.texture is not { IsDisposed: false } shape)
        {
            return;
        }
        if (!on || pattern == 0)
        {
            renderer.sprite = plain;
            return;
        }
        // Created on first need and stored through the ref in the caller's field, so later
        // repaints reuse it.
        copy ??= new Texture2D(shape.width, shape.height, shape.name + " pattern") { filterMode = FilterMode.Point };
        var src = shape.GetRawTextureData().AsSpan();
        var dst = copy.GetRawTextureData().AsSpan();
        for (var y = 0; y < shape.height; y++)
        {
            for (var x = 0; x < shape.width; x++)
            {
                var i = (y * shape.width) + x;
                // Reading from the plain pixels keeps repeated repaints from darkening a grain
                // twice.
                dst[i] = ColourBlindAid.Darkens(pattern, x, y) ? ColourBlindAid.Darken(src[i]) : src[i];
            }
        }
        copy.Apply();
        // A renderer already showing the copy needs only the Apply above; a new sprite keeps the
        // plain one's rect, pivot and scale.
        if (!ReferenceEquals(renderer.sprite?.texture, copy))
        {
            renderer.sprite = new Sprite(copy, plain.rect, plain.pivot, plain.pixelsPerUnit, copy.name);
        }
    }
}
