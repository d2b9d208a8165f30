using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Selection;
using Sandspan.Game.Blocks;
using Sandspan.Game.Hud;
using Sandspan.Game.SceneKit;

namespace Sandspan.Game.Scenes;

/// <summary>
/// Builds the piece templates from the sprites in "pieces/": the shape (the sampled sprite, not
/// drawn), the coloured body as first child, the two halves of a double piece, and the "+N"
/// label. The templates stay inactive; the level manager clones them.
/// </summary>
public static class PieceTemplates
{
    /// <summary>Texels per world unit: at the held scale one texel is one tenth of a unit, one sand pixel.</summary>
    public const float PixelsPerUnit = 98.7f;

    public const float HeldScale = 9.87f;

    /// <summary>Pieces wait in the tray smaller, so picking one up visibly lifts it and three fit between the power buttons.</summary>
    public const float TrayScale = 6.6f;

    public const int SortingOrder = 60;

    /// <summary>The dark stroke of a dropped piece's "+N", in world units.</summary>
    public const float PointsOutlineWidth = 0.04f;

    public static readonly (BlockType Type, string[] Files)[] Shapes =
    {
        (BlockType.TBlock, new[] { "TBlock_0", "TBlock_1" }),
        (BlockType.BoxBlock, new[] { "BoxBlock_0" }),
        (BlockType.LBlock, new[] { "LBlock_0", "LBlock_1" }),
        (BlockType.BarBlock, new[] { "BarBlock_0", "BarBlock_1" }),
        (BlockType.ZBlock, new[] { "ZBlock_0", "ZBlock_1" }),
    };

    /// <summary>The templates by shape, under an inactive holder that owns their textures.</summary>
    public static List<GameBlock> Build(Vec2 dragMin, Vec2 dragMax)
    {
        var holder = new GameObject("Piece Templates");
        // The owner wakes before the holder goes inactive; a component that never woke is never destroyed, and its textures would leak.
        var owner = holder.AddComponent<TextureOwner>();
        holder.SetActive(false);
        var list = new List<GameBlock>();
        foreach (var (type, files) in Shapes)
        {
            var templates = new List<Block>();
            foreach (var file in files)
            {
                var texture = LoadShape(file, owner);
                if (texture is not null)
                {
                    templates.Add(Make(file, texture, owner, holder.transform, dragMin, dragMax));
                }
            }
            list.Add(new GameBlock { blockType = type, blockPrefab = templates.ToArray() });
        }
        return list;
    }

    /// <summary>One piece template around a shape texture (row 0 at the bottom, opaque texels are the shape).</summary>
    public static Block Make(string name, Texture2D shape, TextureOwner owner, Transform parent, Vec2 dragMin, Vec2 dragMax)
    {
        shape.filterMode = FilterMode.Point;
        var root = new GameObject(name);
        root.transform.SetParent(parent, false);
        root.transform.localScale = new Vec3(TrayScale, TrayScale, TrayScale);

        var sprite = Sprite.Whole(shape, PixelsPerUnit);
        // The shape the drop samples. It draws nothing: a shadow offset from the body showed as a
        // dark rim along two edges and in the shape's inner corners.
        var sampled = root.AddComponent<SpriteRenderer>();
        sampled.sprite = sprite;
        sampled.sortingOrder = SortingOrder;
        sampled.enabled = false;

        // The body lies exactly over the shape, so what is drawn is where the grains go.
        var body = Child(root, "Body", Vec3.Zero).AddComponent<SpriteRenderer>();
        body.sprite = sprite;
        body.sortingOrder = SortingOrder + 1;

        var (lower, upper) = SplitHalves(shape, owner);
        var first = Child(root, "First Half", Vec3.Zero).AddComponent<SpriteRenderer>();
        first.sprite = Sprite.Whole(lower, PixelsPerUnit);
        first.sortingOrder = SortingOrder + 1;
        first.gameObject.SetActive(false);
        var second = Child(root, "Second Half", Vec3.Zero).AddComponent<SpriteRenderer>();
        second.sprite = Sprite.Whole(upper, PixelsPerUnit);
        second.sortingOrder = SortingOrder + 1;
        second.gameObject.SetActive(false);

        var label = Child(root, "Points", new Vec3(0f, 0.02f, 0f)).AddComponent<TextMesh>();
        label.characterSize = 0.07f;
        label.color = SceneStyle.Accent;
        label.sortingOrder = SortingOrder + 2;
        TextOutline.Add(label, PointsOutlineWidth);
        label.gameObject.SetActive(false);

        root.AddComponent<TouchSelectable>();
        var constraint = root.AddComponent<LocalPositionConstraint>();
        constraint.Min = dragMin;
        constraint.Max = dragMax;
        constraint.enabled = false;

        var block = root.AddComponent<Block>();
        var pattern = root.AddComponent<PiecePattern>();
        pattern.block = block;
        pattern.body = body;
        block.spriteToTrack = sampled;
        block.firstHalfSprite = first;
        block.secondHalfSprite = second;
        block.pointsText = label;
        block.enableScale = HeldScale;
        block.disableScale = TrayScale;
        block.offset = 0.1f;
        return block;
    }

    /// <summary>
    /// The two halves of a double piece: the first half of the opaque texels in row order from
    /// the bottom (as the drop splits them) and the rest, so the picture matches the sand.
    /// </summary>
    public static (Texture2D Lower, Texture2D Upper) SplitHalves(Texture2D shape, TextureOwner owner)
    {
        var lower = owner.Own(new Texture2D(shape.width, shape.height, shape.name + " lower") { filterMode = FilterMode.Point });
        var upper = owner.Own(new Texture2D(shape.width, shape.height, shape.name + " upper") { filterMode = FilterMode.Point });
        var src = shape.GetRawTextureData().AsSpan();
        var opaque = 0;
        foreach (var t in src)
        {
            if (t.A / 255f > 0.1f)
            {
                opaque++;
            }
        }
        var half = opaque / 2;
        var seen = 0;
        var lo = lower.GetRawTextureData().AsSpan();
        var up = upper.GetRawTextureData().AsSpan();
        for (var i = 0; i < src.Length; i++)
        {
            if (src[i].A / 255f <= 0.1f)
            {
                continue;
            }
            (seen < half ? lo : up)[i] = src[i];
            seen++;
        }
        lower.Apply();
        upper.Apply();
        return (lower, upper);
    }

    private static Texture2D? LoadShape(string file, TextureOwner owner)
    {
        var address = "pieces/" + file + ".png";
        try
        {
            var bytes = GameHost.Require().Assets.Load<byte[]>(address);
            return owner.Own(Texture2D.FromPng(bytes, file));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Pieces: the piece sprite {address} could not be read ({e.Message}); that template is left out.");
            return null;
        }
    }

    private static GameObject Child(GameObject parent, string name, Vec3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }
}
