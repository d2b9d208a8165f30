using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Scenes;

/// <summary>The game scene: the camera, the sand world, the board with its HUD, the tray, the boosters and the ad pacing.</summary>
public static class GameScene
{
    public const int GridSize = 16;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = SceneStyle.Background;

        var board = BoardSceneContent.Build(cam);
        PlayLoopSceneContent.Build(board);
        BoostersSceneContent.Build(board, board.GameCanvas!);
        PacingSceneContent.Build(board.GameCanvas!);
    }

    /// <summary>
    /// The pipeline sample the game scene used to be: a camera, a pixel sprite, a title, a button
    /// and a particle burst. The window tests run it to check the drawing of every kind.
    /// </summary>
    public static void BuildSample(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = SceneStyle.Background;
        cam.orthographicSize = 5f;

        var sand = new GameObject("Sand Sample").AddComponent<SpriteRenderer>();
        var texture = sand.gameObject.AddComponent<TextureOwner>().Own(MakeSandTexture());
        sand.sprite = Sprite.Whole(texture, pixelsPerUnit: GridSize / 4f);
        sand.transform.position = new Vec3(0, 0.4f, 0);

        var burst = new GameObject("Burst").AddComponent<ParticleSystem>();
        burst.playOnAwake = false;
        burst.startColor = SceneStyle.Accent;
        burst.startSpeed = 2f;
        burst.startSpeedRandom = 3f;
        burst.startLifetime = 0.8f;
        burst.gravityModifier = 0.6f;
        burst.startSize = 0.12f;
        burst.sortingOrder = 10;
        burst.transform.position = new Vec3(0, 0.4f, 0);

        var canvas = Canvas.Create("Game Canvas");
        var title = UiBuilder.Label(canvas.transform, "Title", "Sandspan", SceneStyle.TitleSize, SceneStyle.Accent);
        ((RectTransform)title.transform).Place(new Vec2(0.5f, 1f), new Vec2(0, -120), new Vec2(1000, 160), new Vec2(0.5f, 0.5f));

        var status = UiBuilder.Label(canvas.transform, "Status", "Tap to scatter sand", SceneStyle.SmallSize, SceneStyle.TextLight);
        ((RectTransform)status.transform).Place(new Vec2(0.5f, 0f), new Vec2(0, 420), new Vec2(1000, 80), new Vec2(0.5f, 0.5f));

        var button = UiBuilder.Button(canvas.transform, "Scatter Button", "Scatter", Vec2.Zero, new Vec2(420, 140));
        ((RectTransform)button.transform).Place(new Vec2(0.5f, 0f), new Vec2(0, 260), new Vec2(420, 140), new Vec2(0.5f, 0.5f));
        var taps = 0;
        button.onClick.AddListener(() =>
        {
            taps++;
            status.text = taps == 1 ? "Scattered once" : $"Scattered {taps} times";
            burst.Play();
        });
    }

    /// <summary>A 16 x 16 patch of the seven sand colours, each with darker grains.</summary>
    public static Texture2D MakeSandTexture()
    {
        var tex = new Texture2D(GridSize, GridSize, "SandSample") { filterMode = FilterMode.Point };
        var colours = SceneStyle.SandColours;
        for (var y = 0; y < GridSize; y++)
        {
            for (var x = 0; x < GridSize; x++)
            {
                var band = Math.Min(colours.Length - 1, (x + y) * colours.Length / ((GridSize * 2) - 1));
                var c = colours[band];
                // One grain in five is darker, for the texture of sand.
                if (((x * 7) + (y * 3)) % 5 == 0)
                {
                    c = new Rgba32((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f));
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
