using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.SceneKit;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The bar along the bottom of the sandbox: a button per material of the world's material table
/// (in its own colour) and one per tool, each with its key under its name. The buttons flow into
/// as many rows as the window's width needs, and the bar grows to hold them.
/// </summary>
public sealed class SandboxPalette : Behaviour
{
    public const float ButtonWidth = 150f;
    public const float ButtonHeight = 84f;
    public const float Gap = 10f;

    private readonly List<RectTransform> _tools = new();
    private readonly List<RectTransform> _materials = new();
    private readonly List<(MaterialButton Button, Image Frame)> _materialFrames = new();
    private readonly Dictionary<string, Text> _captions = new();
    private readonly Dictionary<string, Image> _toolFrames = new();
    private const int LabelSize = 28;
    private const int KeySize = 21;
    private float _laidOutWidth = -1f;

    public Canvas? canvas;

    /// <summary>Height of the bar in canvas units, as last laid out.</summary>
    public float Height { get; private set; }

    /// <summary>Canvas units between the window's bottom and the bar (a banner's height).</summary>
    public float BottomOffset
    {
        get => _bottomOffset;
        set
        {
            if (value != _bottomOffset)
            {
                _bottomOffset = value;
                _laidOutWidth = -1f;
            }
        }
    }

    private float _bottomOffset;

    private RectTransform Bar => (RectTransform)transform;

    /// <summary>Adds a tool button: its name, its key line and what it does.</summary>
    public Button AddTool(string name, string label, string key, Action onClick)
    {
        var (face, frame) = MakeButton(name, label, key, SceneStyle.Accent, SceneStyle.Background);
        var button = face.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        _tools.Add((RectTransform)frame.transform);
        _toolFrames[name] = frame;
        _laidOutWidth = -1f;
        return button;
    }

    /// <summary>A button per material of the table but the empty one, in the table's order, then the eraser.</summary>
    public void AddMaterials(PixelMaterial[] table, Action<PixelMaterialId> onPick)
    {
        for (var i = 1; i <= table.Length; i++)
        {
            // The empty entry (index 0) comes last, as the eraser.
            var m = table[i % table.Length];
            var empty = i == table.Length;
            var colour = empty ? new Rgba32(40, 44, 56) : new Rgba32(m.colorInImage.R, m.colorInImage.G, m.colorInImage.B);
            var label = empty ? "Erase" : m.id.ToString();
            var (face, frame) = MakeButton(label, label, string.Empty, colour, ReadableOn(colour));
            var materialButton = face.gameObject.AddComponent<MaterialButton>();
            materialButton.MaterialId = empty ? PixelMaterialId.Empty : m.id;
            var button = face.gameObject.AddComponent<Button>();
            var id = materialButton.MaterialId;
            button.onClick.AddListener(() => onPick(id));
            _materials.Add((RectTransform)frame.transform);
            _materialFrames.Add((materialButton, frame));
        }
        _laidOutWidth = -1f;
    }

    /// <summary>The materials of the palette, in its order.</summary>
    public IReadOnlyList<PixelMaterialId> Materials => _materialFrames.Select(m => m.Button.MaterialId).ToArray();

    /// <summary>Rings the chosen material's button.</summary>
    public void ShowMaterial(PixelMaterialId id)
    {
        foreach (var (button, frame) in _materialFrames)
        {
            frame.color = button.MaterialId == id ? SceneStyle.TextLight : ColorF.Clear;
        }
    }

    /// <summary>Rings the tool buttons named, and no other.</summary>
    public void ShowSelected(params string[] names)
    {
        foreach (var (name, frame) in _toolFrames)
        {
            frame.color = Array.IndexOf(names, name) >= 0 ? SceneStyle.TextLight : ColorF.Clear;
        }
    }

    /// <summary>Changes the name shown on a tool button (the pause button says "Resume" while paused).</summary>
    public void SetLabel(string name, string label)
    {
        if (_captions.TryGetValue(name, out var text) && text.text != label)
        {
            text.text = label;
        }
    }

    protected override void Update()
    {
        var width = canvas?.referenceWidth ?? Canvas.ReferenceWidth;
        if (width != _laidOutWidth)
        {
            Layout(width);
        }
    }

    private void Layout(float width)
    {
        _laidOutWidth = width;
        var columns = Math.Max(1, (int)((width - Gap) / (ButtonWidth + Gap)));
        // Materials first, then the tools, row by row, each row centred.
        var all = _materials.Concat(_tools).ToList();
        var rows = RowsOf(all.Count, columns);
        Height = (rows * (ButtonHeight + Gap)) + Gap;
        Bar.anchorMin = Vec2.Zero;
        Bar.anchorMax = new Vec2(1f, 0f);
        Bar.pivot = new Vec2(0.5f, 0f);
        Bar.sizeDelta = new Vec2(0f, Height);
        Bar.anchoredPosition = new Vec2(0f, _bottomOffset);
        for (var i = 0; i < all.Count; i++)
        {
            var r = i / columns;
            var inRow = Math.Min(columns, all.Count - (r * columns));
            var x = ((i % columns) - ((inRow - 1) / 2f)) * (ButtonWidth + Gap);
            var y = Height - Gap - (ButtonHeight / 2f) - (r * (ButtonHeight + Gap));
            all[i].Place(new Vec2(0.5f, 0f), new Vec2(x, y), new Vec2(ButtonWidth + 6f, ButtonHeight + 6f), new Vec2(0.5f, 0.5f));
        }
    }

    private static int RowsOf(int count, int columns) => (count + columns - 1) / columns;

    // A frame (the ring shown when chosen) around a face with the name and, smaller, the key.
    private (Image Face, Image Frame) MakeButton(string name, string label, string key, ColorF colour, ColorF textColour)
    {
        var frame = UiBuilder.Panel(transform, name + " Frame", Vec2.Zero, new Vec2(ButtonWidth + 6f, ButtonHeight + 6f), ColorF.Clear, radius: 18f);
        frame.raycastTarget = false;
        var face = UiBuilder.Panel(frame.transform, name, Vec2.Zero, new Vec2(ButtonWidth, ButtonHeight), colour, radius: 16f);
        face.rectTransform.Stretch(4f);
        var caption = UiBuilder.Label(face.transform, "Label", label, LabelSize, textColour);
        caption.raycastTarget = false;
        caption.wrap = false;
        _captions[name] = caption;
        if (key.Length > 0)
        {
            caption.rectTransform.SetOffsets(new Vec2(2f, 32f), new Vec2(-2f, -4f));
            var keyText = UiBuilder.Label(face.transform, "Key", key, KeySize, textColour.WithAlpha(0.75f));
            keyText.rectTransform.SetOffsets(new Vec2(2f, 4f), new Vec2(-2f, -ButtonHeight + 38f));
            keyText.raycastTarget = false;
            keyText.wrap = false;
        }
        return (face, frame);
    }

    private static ColorF ReadableOn(Rgba32 c) =>
        (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B) > 150f ? SceneStyle.Background : SceneStyle.TextLight;
}
