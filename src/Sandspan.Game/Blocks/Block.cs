using Sandspan.Engine.Core;
using Sandspan.Engine.Diagnostics;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Selection;
using Sandspan.Engine.Timing;
using Sandspan.Engine.Tweening;
using Sandspan.Game.Audio;
using Sandspan.Game.Board;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Blocks;

/// <summary>
/// One draggable piece of the tray. Pressing picks it up (raised and scaled), the scene's drag
/// moves it with the pointer, and releasing turns every opaque texel of its shape into one sand
/// pixel where the texel is shown. Texels outside the board's rectangle (past a wall, below the
/// floor, above its top) draw nothing and score nothing; a drop with no grain on the board is
/// refused, which is how a player cancels by dragging a piece up and away. On the board the drop is all or nothing: one
/// occupied cell under the piece refuses it. A refused piece flashes red and glides back to its
/// slot. <see cref="TestDrop"/> is the one drop test; the landing outline asks it too.
/// </summary>
public sealed class Block : Behaviour
{
    /// <summary>World units to sand pixels.</summary>
    public const float PixelsPerWorldUnit = 10f;

    /// <summary>Speed of the glide back to the slot, in world units per second.</summary>
    public const float ReturnSpeed = 20f;

    public const float HideDelay = 1.0f;
    public const float LabelRiseSeconds = 15f;

    /// <summary>Real seconds a refused piece shows red.</summary>
    public const float RefusedFlashSeconds = 0.3f;

    public static readonly ColorF RefusedColor = new(0.95f, 0.22f, 0.22f, 1f);

    public SpriteRenderer? spriteToTrack;
    public SpriteRenderer? firstHalfSprite;
    public SpriteRenderer? secondHalfSprite;
    public bool isDoubleBlock;
    public PixelMaterialId materialId;
    public PixelMaterialId secondMaterialId;
    public int totalPixels;
    public float enableScale = 9.87f;
    public float disableScale = 9.87f;
    public float offset = 0.1f;
    public TextMesh? pointsText;
    public List<PixelHashDataSet> consumedPixels = new();
    public List<PixelHashDataSet> firstHalfPixels = new();
    public List<PixelHashDataSet> secondHalfPixels = new();

    private Vec2 _textureWorldSize;
    private Vec3 _localPosition;
    private TouchSelectable? _leanSelectable;
    private LocalPositionConstraint? _constraint;
    private Texture2D? _spriteTexture;
    private bool _canDraw = true;
    private bool _dropped;
    private bool _held;
    private readonly List<Vec2Int> _landing = new();
    private readonly HashSet<int> _landingKeys = new();
    private int _firstHalfLanding;
    private Tween? _flash;

    /// <summary>The slot position the piece returns to.</summary>
    public Vec3 SlotPosition => _localPosition;

    /// <summary>Whether the last release was accepted (false while gliding back after a refusal).</summary>
    public bool CanDraw => _canDraw;

    /// <summary>True once the piece has turned into sand; a dropped piece is destroyed a second later.</summary>
    public bool Dropped => _dropped;

    public Vec2 TextureWorldSize => _textureWorldSize;

    /// <summary>True from an accepted pick-up until the release (whatever moves the piece meanwhile).</summary>
    public bool IsHeld => _held;

    /// <summary>The board cells the grains take, as the last <see cref="TestDrop"/> found them: one per grain, none off the board.</summary>
    public IReadOnlyList<Vec2Int> LandingCells => _landing;

    /// <summary>The material of landing cell <paramref name="index"/>: a double piece's upper half has the second colour.</summary>
    public PixelMaterialId LandingMaterial(int index) => isDoubleBlock && index >= _firstHalfLanding ? secondMaterialId : materialId;

    protected override void Start()
    {
        _leanSelectable = GetComponent<TouchSelectable>();
        _constraint = GetComponent<LocalPositionConstraint>();
        _localPosition = transform.position;
        spriteToTrack ??= GetComponent<SpriteRenderer>();
        _spriteTexture = spriteToTrack?.sprite?.texture;
        if (spriteToTrack is not null)
        {
            var b = spriteToTrack.bounds;
            _textureWorldSize = new Vec2(b.Width, b.Height);
        }
        if (_constraint is not null)
        {
            _constraint.enabled = false;
        }
        if (_leanSelectable is not null)
        {
            _leanSelectable.OnSelected += OnPressed;
            _leanSelectable.OnSelectUp += OnReleased;
        }
    }

    protected override void OnDestroy()
    {
        if (_leanSelectable is not null)
        {
            _leanSelectable.OnSelected -= OnPressed;
            _leanSelectable.OnSelectUp -= OnReleased;
        }
        transform.DOKill();
        _flash?.Kill();
    }

    /// <summary>Pick up: raised by <see cref="offset"/>, held at <see cref="enableScale"/>, kept inside the play area.</summary>
    public void OnPressed()
    {
        var board = DevaZare.Instance;
        if (_dropped || board is null || board.gameState == GameState.Popup)
        {
            // The selection library already holds the piece; let go so it does not follow the pointer.
            if (_leanSelectable is not null)
            {
                _leanSelectable.SelfSelected = false;
            }
            return;
        }
        AudioManager.Instance?.PlaySfx(SoundSynth.PickBlock);
        _held = true;
        transform.DOKill();
        transform.position += new Vec3(0f, offset, 0f);
        if (_leanSelectable is not null)
        {
            _leanSelectable.SelfSelected = true;
        }
        transform.localScale = new Vec3(enableScale, enableScale, enableScale);
        if (_constraint is not null)
        {
            _constraint.enabled = true;
        }
    }

    /// <summary>Drop: sand where the piece is shown, or back to the slot when the drop is refused.</summary>
    public void OnReleased()
    {
        if (_dropped)
        {
            return;
        }
        _held = false;
        var board = DevaZare.Instance;
        if (board is null || board.gameState == GameState.Popup)
        {
            Deselect();
            ReturnBlock();
            return;
        }
        _canDraw = true;
        Deselect();
        DrawPixelByShape();
        if (!_canDraw)
        {
            RunStats.Add("dropsRefused");
            return;
        }
        _dropped = true;
        RunStats.Add("piecesDropped");
        AudioManager.Instance?.PlaySfx(SoundSynth.DropBlock);
        if (spriteToTrack is not null)
        {
            spriteToTrack.enabled = false;
        }
        if (transform.childCount > 0)
        {
            transform.GetChild(0).gameObject.SetActive(false);
        }
        firstHalfSprite?.gameObject.SetActive(false);
        secondHalfSprite?.gameObject.SetActive(false);
        transform.localScale = new Vec3(disableScale, disableScale, disableScale);
        if (_constraint is not null)
        {
            _constraint.enabled = false;
        }
        ShowPoints(board);
        LevelManager.Instance?.RemoveBlock(this);
        Time.timeScale = board.timeScaleOnDropBlock;
        board.CancelInvokeGameFailCheck();
        // The clear the grains may make once they have settled is the board's to wait for.
        board.HoldForDrop();
        var go = gameObject;
        // A dropped piece is never used again: it goes once its label has shown, so a long game does not pile them up.
        Tweens.DelayedCall(HideDelay, () =>
        {
            if (IsAlive(go))
            {
                go.SetActive(false);
                Destroy(go);
            }
        }, ignoreTimeScale: true);
    }

    /// <summary>"+N" over the dropped piece, rising; moved in from a wall so that it stays over the board.</summary>
    private void ShowPoints(DevaZare board)
    {
        if (pointsText is not { } label)
        {
            return;
        }
        label.text = "+" + totalPixels;
        label.gameObject.SetActive(true);
        var scale = MathF.Abs(transform.lossyScale.X);
        var half = Hud.TextOutline.EstimatedWidth(label) / 2f;
        var right = board.gridWidth / PixelsPerWorldUnit;
        var x = transform.position.X;
        var inside = half * 2f < right ? Math.Clamp(x, half, right - half) : right / 2f;
        var local = scale > 0f ? (inside - x) / scale : 0f;
        var at = label.transform.localPosition;
        label.transform.localPosition = new Vec3(local, at.Y, at.Z);
        label.transform.DOLocalMove(new Vec3(local, 1f, 0f), LabelRiseSeconds);
    }

    /// <summary>The world positions of the opaque texels as shown now, split into the two halves for a double piece.</summary>
    public void TrackCurrentPixels()
    {
        consumedPixels.Clear();
        var renderer = spriteToTrack;
        var sprite = renderer?.sprite;
        var texture = sprite?.texture ?? _spriteTexture;
        if (renderer is null || sprite is null || texture is null || texture.IsDisposed)
        {
            Log.Error($"Block: {gameObject.name} has no readable shape texture; the piece cannot be dropped.");
            totalPixels = 0;
            return;
        }
        var rect = sprite.rect;
        var x0 = (int)rect.X;
        var y0 = (int)rect.Y;
        var w = (int)rect.Width;
        var h = (int)rect.Height;
        var px = sprite.pivot.X * w;
        var py = sprite.pivot.Y * h;
        var u = sprite.pixelsPerUnit;
        var t = renderer.transform;
        var pixels = texture.GetRawTextureData().AsSpan();
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                var texel = pixels[((y0 + i) * texture.width) + x0 + j];
                if (texel.A / 255f <= 0.1f)
                {
                    continue;
                }
                // The texel's centre: its corner can lie on a cell edge, where rounding would put two texels in one cell.
                var world = t.TransformPoint(new Vec3((j + 0.5f - px) / u, (i + 0.5f - py) / u, 0f));
                var p = new PixelHashDataSet(world.X, world.Y);
                if (!consumedPixels.Contains(p))
                {
                    consumedPixels.Add(p);
                }
            }
        }
        var n = consumedPixels.Count;
        var half = n / 2;
        firstHalfPixels.Clear();
        secondHalfPixels.Clear();
        for (var k = 0; k < n; k++)
        {
            (k < half ? firstHalfPixels : secondHalfPixels).Add(consumedPixels[k]);
        }
        totalPixels = n;
    }

    /// <summary>
    /// The drop test of the piece where it is shown now. It fills <see cref="LandingCells"/> with
    /// the board cells its texels cover (texels off the board's rectangle, over the wall, past it
    /// or above the board's top, are left out) and says whether a release would be accepted.
    /// </summary>
    public DropVerdict TestDrop()
    {
        TrackCurrentPixels();
        _landing.Clear();
        _landingKeys.Clear();
        _firstHalfLanding = 0;
        var board = DevaZare.Instance;
        if (board is null)
        {
            return DropVerdict.OffBoard;
        }
        IBoardCells cells = board;
        var half = consumedPixels.Count / 2;
        var blocked = false;
        for (var k = 0; k < consumedPixels.Count; k++)
        {
            var p = consumedPixels[k];
            var x = (int)MathF.Floor(p.X * PixelsPerWorldUnit);
            var y = (int)MathF.Floor(p.Y * PixelsPerWorldUnit);
            // Right of the board are the wall and the world beyond it, above it the air under the HUD
            // (sand let go there would fall in from a piece the player was taking away).
            if (x < 0 || x >= board.gridWidth || y < 0 || y >= board.gridHeight || !cells.TryGetMaterialIndex(x, y, out var m) || !_landingKeys.Add((y * board.gridWidth) + x))
            {
                continue;
            }
            _landing.Add(new Vec2Int(x, y));
            if (k < half)
            {
                _firstHalfLanding++;
            }
            blocked |= m != 0;
        }
        return _landing.Count == 0 ? DropVerdict.OffBoard : blocked ? DropVerdict.OnSand : DropVerdict.Accepted;
    }

    /// <summary>The drop test and the drawing: one grain per landing cell, or nothing and the piece sent back.</summary>
    public void DrawPixelByShape()
    {
        var verdict = TestDrop();
        var board = DevaZare.Instance;
        if (verdict != DropVerdict.Accepted || board is null)
        {
            _canDraw = false;
            Refuse();
            return;
        }
        for (var i = 0; i < _landing.Count; i++)
        {
            var c = _landing[i];
            board.DrawPixelAt(c.X, c.Y, LandingMaterial(i));
        }
        totalPixels = _landing.Count;
    }

    /// <summary>A refused drop: a red flash and a low buzz while the piece glides back.</summary>
    private void Refuse()
    {
        AudioManager.Instance?.PlaySfx(SoundSynth.RefuseDrop);
        _flash?.Kill();
        PaintBody(RefusedColor, RefusedColor);
        _flash = Tweens.DelayedCall(RefusedFlashSeconds, () =>
        {
            if (IsAlive(this))
            {
                PaintBody(BodyColour(materialId), BodyColour(secondMaterialId));
            }
        }, ignoreTimeScale: true);
        ReturnBlock();
    }

    /// <summary>Whether the piece shows red after a refused drop.</summary>
    public bool IsFlashingRefused => _flash is { IsActive: true };

    /// <summary>Glides back to the slot at a constant speed, at the slot scale.</summary>
    public void ReturnBlock()
    {
        _held = false;
        if (_constraint is not null)
        {
            _constraint.enabled = false;
        }
        transform.localScale = new Vec3(disableScale, disableScale, disableScale);
        transform.DOKill();
        transform.DOMove(_localPosition, ReturnSpeed).SetSpeedBased();
    }

    /// <summary>Colours the piece; a double piece gets a random second colour on its upper half.</summary>
    public void AssignColor(PixelMaterialId material) => AssignColors(material, isDoubleBlock ? GetRandomMaterial() : secondMaterialId);

    /// <summary>Colours the piece with both colours given; a single piece shows only the first.</summary>
    public void AssignColors(PixelMaterialId material, PixelMaterialId second)
    {
        materialId = material;
        if (isDoubleBlock)
        {
            secondMaterialId = second;
            if (transform.childCount > 0)
            {
                transform.GetChild(0).gameObject.SetActive(false);
            }
            firstHalfSprite?.gameObject.SetActive(true);
            secondHalfSprite?.gameObject.SetActive(true);
        }
        _flash?.Kill();
        PaintBody(BodyColour(materialId), BodyColour(secondMaterialId));
    }

    private static ColorF BodyColour(PixelMaterialId material) => DevaZare.Instance?.GetMaterialColor(material) ?? ColorF.White;

    private void PaintBody(ColorF first, ColorF second)
    {
        if (transform.childCount > 0 && transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>() is { } body)
        {
            body.color = first;
        }
        if (firstHalfSprite is not null)
        {
            firstHalfSprite.color = first;
        }
        if (secondHalfSprite is not null)
        {
            secondHalfSprite.color = second;
        }
    }

    /// <summary>A colour material at random: table index 11 up to, not including, the last (highlight) entry.</summary>
    public PixelMaterialId GetRandomMaterial()
    {
        var table = DevaZare.Instance?.pixelMaterials?.Materials;
        if (table is null || table.Length < 13)
        {
            Log.Error("Block: the board's material table has no colour materials; using Red.");
            return PixelMaterialId.Red;
        }
        return table[PieceRandom.Current.Range(11, table.Length - 1)].id;
    }

    private void Deselect()
    {
        if (_leanSelectable is not null)
        {
            _leanSelectable.SelfSelected = false;
        }
    }
}
