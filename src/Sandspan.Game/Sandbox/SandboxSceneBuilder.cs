using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Scenes;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The sandbox: world level 2 with every material, free drawing with the mouse, a material
/// palette and keyboard panning. A place to watch the sand engine at work.
/// </summary>
public static class SandboxSceneBuilder
{
    public const string SceneName = "sandbox";
    public const int Level = 2;
    public const int ChunkWidth = 320;
    public const int ChunkHeight = 280;
    public const int PixelsPerUnit = 8;
    public const string SaveButtonName = "SaveCreationButton";
    public const string LoadButtonName = "LoadCreationButton";

    /// <summary>The palette, in the order of its buttons; <see cref="PixelMaterialId.Empty"/> erases.</summary>
    public static readonly (PixelMaterialId Id, string Label, Rgba32 Colour)[] Palette =
    [
        (PixelMaterialId.Sand, "Sand", new Rgba32(226, 190, 110)),
        (PixelMaterialId.Water, "Water", new Rgba32(40, 110, 230)),
        (PixelMaterialId.Wood, "Wood", new Rgba32(128, 78, 40)),
        (PixelMaterialId.Oil, "Oil", new Rgba32(70, 52, 36)),
        (PixelMaterialId.Acid, "Acid", new Rgba32(120, 230, 40)),
        (PixelMaterialId.Lava, "Lava", new Rgba32(240, 80, 20)),
        (PixelMaterialId.Snow, "Snow", new Rgba32(236, 242, 250)),
        (PixelMaterialId.Rock, "Rock", new Rgba32(96, 92, 104)),
        (PixelMaterialId.Steam, "Steam", new Rgba32(200, 210, 220)),
        (PixelMaterialId.Empty, "Erase", new Rgba32(40, 44, 56)),
    ];

    /// <summary>Registers the sandbox under its name after the game's own scenes.</summary>
    public static int Register(GameHost host) => GameScenes.AddNamed(host, SceneName, Build);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = SceneStyle.Background;
        // Shows one chunk height from the first frame on; the world keeps it so.
        cam.orthographicSize = ChunkHeight / (float)PixelsPerUnit / 2f;
        cam.transform.position = new Vec3(0f, 0f, -10f);

        var sandWorld = SandWorldSetup.Build(cam, ChunkWidth, ChunkHeight, PixelsPerUnit, world =>
        {
            world.SimulationFrameRate = 60;
            world.LimitToApplicationFrameRate = true;
        });

        var controller = new GameObject("Sandbox").AddComponent<SandboxController>();
        controller.SandWorld = sandWorld;
        controller.Camera = cam;
        BuildPalette(controller);
    }

    private static void BuildPalette(SandboxController controller)
    {
        var ui = Canvas.Create("Sandbox Canvas");
        const int Columns = 6;
        var size = new Vec2(160f, 104f);
        var bar = UiBuilder.Panel(ui.transform, "Palette", Vec2.Zero, new Vec2(1080f, 290f), SceneStyle.Panel.WithAlpha(0.9f), radius: 0f);
        ((RectTransform)bar.transform).Place(new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(1080f, 290f));

        for (var i = 0; i < Palette.Length; i++)
        {
            var (id, label, colour) = Palette[i];
            var frame = UiBuilder.Panel(bar.transform, label + " Frame", PaletteSlot(i, Columns), size + new Vec2(14f, 14f), SceneStyle.Accent, shadow: true);
            var face = UiBuilder.Panel(frame.transform, label, Vec2.Zero, size, colour);
            var text = UiBuilder.Label(face.transform, "Label", label, SceneStyle.SmallSize, ReadableOn(colour));
            text.raycastTarget = false;
            var materialButton = face.gameObject.AddComponent<MaterialButton>();
            materialButton.MaterialId = id;
            var button = face.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => controller.SelectMaterial(materialButton));
            controller.AddPaletteEntry(materialButton, frame);
        }
        // The last two slots keep and bring back creations.
        var save = UiBuilder.Button(bar.transform, SaveButtonName, "Save", PaletteSlot(Palette.Length, Columns), size);
        save.onClick.AddListener(() => controller.SaveCreation());
        var load = UiBuilder.Button(bar.transform, LoadButtonName, "Load", PaletteSlot(Palette.Length + 1, Columns), size);
        load.onClick.AddListener(controller.OpenLoadPanel);
        foreach (var b in new[] { save, load })
        {
            b.GetComponentInChildren<Text>()!.fontSize = SceneStyle.SmallSize;
        }

        var hint = UiBuilder.Label(ui.transform, "Hint", "Drag to draw · Shift: big brush · Arrows/WASD: pan · Ctrl+S save · Ctrl+O load", SceneStyle.SmallSize, SceneStyle.TextLight);
        ((RectTransform)hint.transform).Place(new Vec2(0.5f, 1f), new Vec2(0f, -24f), new Vec2(1040f, 110f));
        hint.raycastTarget = false;

        var message = UiBuilder.Panel(ui.transform, "Message", Vec2.Zero, new Vec2(1000f, 110f), SceneStyle.Panel.WithAlpha(0.92f), shadow: true);
        message.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -190f), new Vec2(1000f, 110f), new Vec2(0.5f, 0.5f));
        message.raycastTarget = false;
        var messageText = UiBuilder.Label(message.transform, "Text", string.Empty, SceneStyle.SmallSize, SceneStyle.Accent);
        messageText.raycastTarget = false;
        message.gameObject.SetActive(false);
        controller.messageText = messageText;
        controller.messagePanel = message.gameObject;

        controller.creationsPanel = SandboxCreationsPanel.Build(ui.transform, controller);
    }

    private static Vec2 PaletteSlot(int i, int columns) => new(-450f + (i % columns * 180f), 62f - (i / columns * 124f));

    private static ColorF ReadableOn(Rgba32 c) =>
        (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B) > 150f ? SceneStyle.Background : SceneStyle.TextLight;
}
