/*
 * Builds the sandbox scene entirely in code: camera and backdrop, then the sand world, then the
 * controller with its brush outlines and step timer, and the canvas last. The world's size comes
 * from SandboxSession.Current, so whoever wants another size sets it there before the scene loads.
 * The parts meet in the SandboxController: it is handed the world, the camera and the pieces of
 * the UI, and the buttons and cards call back into it. Nothing is kept here between loads beyond
 * constants and one colour.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.SceneKit;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The sandbox: a world of every material at the session's size, drawn on with the mouse, the
/// keys or a gamepad, with the palette along the bottom, the status line along the top and the
/// cards over it. A place to watch the sand engine at work.
/// </summary>
public static class SandboxSceneBuilder
{
    public const string SceneName = "sandbox";
    /// <summary>
    /// Grains along one world unit, shared by the backdrop, the camera, the sand world and the
    /// outlines, which would no longer line up if one of them used another number. At 8, the small
    /// world of 960 x 840 grains covers 120 x 105 units.
    /// </summary>
    public const int PixelsPerUnit = 8;
    public const string SaveButtonName = SandboxController.SaveButtonName;
    public const string LoadButtonName = SandboxController.LoadButtonName;

    /// <summary>What the camera shows beyond the world's edges: darker than the world's empty space.</summary>
    public static readonly ColorF Beyond = new(0.03f, 0.035f, 0.05f);

    /// <summary>Height of the status line in canvas units.</summary>
    public const float StatusHeight = 96f;

    /// <summary>
    /// Leaves the game for the sandbox. The game scene's teardown saves the board and the game in
    /// progress as a quit does, and the game scene takes them up again on the way back.
    /// </summary>
    public static void Open() => SceneManager.LoadScene(SceneName);

    /// <summary>Builds the scene; <paramref name="gameScene"/> is the build index its GAME button goes back to.</summary>
    public static void Build(int gameScene)
    {
        var size = SandboxSession.Current.Size;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Beyond;
        // Paints the world's own area in the empty-space colour, so that the camera's darker one
        // shows only past the edges. Both are seen together when the view is larger than the
        // world, which SandboxView then centres.
        new GameObject("World Backdrop").AddComponent<SandboxBackdrop>().Cover(size, PixelsPerUnit, SceneStyle.Background);
        // An orthographic size is half the visible height in units, hence the division by two: 560
        // grains would be 70 units high and give 35.
        cam.orthographicSize = SandboxController.HomeGrainsHigh / PixelsPerUnit / 2f;
        cam.transform.position = new Vec3(0f, 0f, -10f);

        // Only the size of one chunk is passed, not the world's: the small world's 960 x 840 is
        // made of three by three chunks of 320 x 280.
        var sandWorld = SandWorldSetup.Build(cam, size.ChunkWidth, size.ChunkHeight, PixelsPerUnit, world =>
        {
            // Sixty steps a second is the Normal speed, one step a frame; the step timer's budget
            // is also reckoned on a frame at sixty a second.
            world.SimulationFrameRate = 60;
            world.LimitToApplicationFrameRate = true;
            // Nothing in the sandbox collides with the sand, so no outline is kept.
            world.Collider = null;
        });

        // The fields are filled in after AddComponent returns, so nothing the controller does
        // while it is being added can rely on them.
        var controller = new GameObject("Sandbox").AddComponent<SandboxController>();
        controller.SandWorld = sandWorld;
        controller.Camera = cam;
        // The size this scene was built at. The session's Size can already name the next world's
        // while this one still runs.
        controller.Size = size;
        controller.GameScene = gameScene;
        controller.outline = new GameObject("Brush Outline").AddComponent<BrushOutline>();
        controller.lineStartOutline = new GameObject("Line Start Outline").AddComponent<BrushOutline>();
        foreach (var o in new[] { controller.outline, controller.lineStartOutline })
        {
            o.pixelsPerUnit = PixelsPerUnit;
        }
        // The timer brackets the world by execution order, one before it and one after, so its
        // place in this method does not matter. Until it has its world it counts no steps and
        // measures nothing.
        var timer = new GameObject("Sandbox Step Timer").AddComponent<SandboxStepTimer>();
        timer.sandWorld = sandWorld;
        controller.stepTimer = timer;
        BuildUi(controller);
    }

    private static void BuildUi(SandboxController controller)
    {
        var ui = Canvas.Create("Sandbox Canvas");
        controller.canvas = ui;
        BuildPalette(ui, controller);
        BuildStatus(ui, controller);

        // Placed with its centre 96 + 80 = 176 units below the canvas top; being 100 high, it
        // spans 126 to 226 and clears the status line by 30.
        var message = UiBuilder.Panel(ui.transform, "Message", Vec2.Zero, new Vec2(1000f, 100f), SceneStyle.Panel.WithAlpha(0.92f), shadow: true);
        message.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -StatusHeight - 80f), new Vec2(1040f, 100f), new Vec2(0.5f, 0.5f));
        message.raycastTarget = false;
        var messageText = UiBuilder.Label(message.transform, "Text", string.Empty, SceneStyle.SmallSize - 6, SceneStyle.Accent);
        messageText.raycastTarget = false;
        message.gameObject.SetActive(false);
        controller.messageText = messageText;
        controller.messagePanel = message.gameObject;

        controller.creationsPanel = SandboxCreationsPanel.Build(ui.transform, controller);
        // Each card receives just the controller method that takes its answer, while the creations
        // panel above gets the whole controller.
        controller.howToCard = SandboxCard.BuildHowTo(ui.transform, controller.StartWith);
        controller.newWorldCard = SandboxCard.BuildNewWorld(ui.transform, controller.NewWorld);
        controller.leaveCard = SandboxCard.BuildLeave(ui.transform, controller.Leave);
    }

    /// <summary>
    /// The third argument of AddTool is only text shown as a key hint, and no key is bound here, so
    /// a changed shortcut has to be changed in this list too.
    /// </summary>
    private static void BuildPalette(Canvas ui, SandboxController c)
    {
        var bar = UiBuilder.Panel(ui.transform, "Palette", Vec2.Zero, Vec2.One, SceneStyle.Panel.WithAlpha(0.9f), radius: 0f);
        var palette = bar.gameObject.AddComponent<SandboxPalette>();
        palette.canvas = ui;
        c.palette = palette;
        palette.AddTool(SandboxController.PauseButtonName, "Pause", "Space", c.TogglePause);
        palette.AddTool(SandboxController.StepButtonName, "Step", "F or .", c.StepOnce);
        // This caption names a speed, not an action: it matches the sixty steps a second that
        // Build sets.
        palette.AddTool(SandboxController.SpeedButtonName, "Normal", "- and =", c.CycleSpeed);
        palette.AddTool(SandboxController.UndoButtonName, "Undo", "Ctrl+Z", c.Undo);
        palette.AddTool(SandboxController.RedoButtonName, "Redo", "Ctrl+Y", c.Redo);
        palette.AddTool(SandboxController.ClearButtonName, "Clear", "C", c.ClearWorld);
        palette.AddTool(SandboxController.StartingPictureButtonName, "Start over", "L", c.ShowStartingPicture);
        palette.AddTool(SandboxController.BrushButtonName, "Brush", "B", () => c.SelectTool(SandboxTool.Brush));
        palette.AddTool(SandboxController.LineButtonName, "Line", "Shift+drag", () => c.SelectTool(SandboxTool.Line));
        palette.AddTool(SandboxController.FillButtonName, "Fill", "G", () => c.SelectTool(SandboxTool.Fill));
        palette.AddTool(SandboxController.SmallerButtonName, "Size -", "[, Ctrl+wheel", () => c.ChangeBrushSize(-1));
        palette.AddTool(SandboxController.BiggerButtonName, "Size +", "], Ctrl+wheel", () => c.ChangeBrushSize(1));
        // The two factors are reciprocal, 0.8 and 1.25, so 4 pixels per grain goes to 3.2 and back
        // to 4. At a limit they do not cancel: 14 zooms in to 16 rather than 17.5, then out to
        // 12.8.
        palette.AddTool(SandboxController.ZoomOutButtonName, "Zoom out", "wheel, PgDn", () => c.ZoomBy(1f / SandboxView.ZoomStep));
        palette.AddTool(SandboxController.ZoomInButtonName, "Zoom in", "wheel, PgUp", () => c.ZoomBy(SandboxView.ZoomStep));
        palette.AddTool(SandboxController.WholeWorldButtonName, "Whole world", "Home", c.ShowWholeWorld);
        palette.AddTool(SandboxController.NewWorldButtonName, "New world", "N", c.OpenNewWorld);
        palette.AddTool(SandboxController.SaveButtonName, "Save", "Ctrl+S", () => c.SaveCreation());
        palette.AddTool(SandboxController.LoadButtonName, "Load", "Ctrl+O", c.OpenLoadPanel);
        palette.AddTool(SandboxController.HelpButtonName, "Help", "H or F1", c.OpenHelp);
        palette.AddTool(SandboxController.GameButtonName, "Game", "Esc", c.AskToLeave);
        // Selects the starting tool by the same call a click makes, once the controller has its
        // palette and the tool buttons exist.
        c.SelectTool(SandboxTool.Brush);
    }

    private static void BuildStatus(Canvas ui, SandboxController c)
    {
        var bar = UiBuilder.Panel(ui.transform, "Status", Vec2.Zero, Vec2.One, SceneStyle.Panel.WithAlpha(0.85f), radius: 0f);
        var rt = bar.rectTransform;
        // Anchored to both top corners with a top pivot, the bar hangs from the upper edge; a
        // width delta of zero makes it exactly as wide as the canvas.
        rt.anchorMin = new Vec2(0f, 1f);
        rt.anchorMax = Vec2.One;
        rt.pivot = new Vec2(0.5f, 1f);
        rt.sizeDelta = new Vec2(0f, StatusHeight);
        rt.anchoredPosition = Vec2.Zero;
        c.statusBar = rt;

        var paused = UiBuilder.Panel(bar.transform, "Paused", Vec2.Zero, Vec2.One, SceneStyle.Accent, radius: 16f);
        // The mark takes 20 to 250 from the left, which is why both texts start at 270. Its 72
        // units leave 12 above and below in the 96 of the bar.
        paused.rectTransform.Place(new Vec2(0f, 0.5f), new Vec2(20f, 0f), new Vec2(230f, 72f), new Vec2(0f, 0.5f));
        paused.raycastTarget = false;
        var pausedText = UiBuilder.Label(paused.transform, "Text", "Paused", SceneStyle.SmallSize, SceneStyle.Background);
        pausedText.raycastTarget = false;
        paused.gameObject.SetActive(false);
        c.pausedMark = paused.gameObject;

        c.statusText = UiBuilder.Label(bar.transform, "Status Text", string.Empty, SceneStyle.SmallSize - 12, SceneStyle.TextLight, TextAnchor.UpperLeft);
        // Upper of two rows, from 48 to 88 above the bar's bottom; the readout takes 6 to 46. A
        // change to StatusHeight moves the upper edges of both but not the lower ones.
        c.statusText.rectTransform.SetOffsets(new Vec2(270f, 48f), new Vec2(-20f, -8f));
        c.statusText.raycastTarget = false;
        // Each row is 40 units high, so a wrapped second line of the status would run into the
        // readout.
        c.statusText.wrap = false;
        c.readoutText = UiBuilder.Label(bar.transform, "Readout", string.Empty, SceneStyle.SmallSize - 12, SceneStyle.Accent, TextAnchor.UpperLeft);
        c.readoutText.rectTransform.SetOffsets(new Vec2(270f, 6f), new Vec2(-20f, -50f));
        c.readoutText.raycastTarget = false;
        c.readoutText.wrap = false;
    }
}
