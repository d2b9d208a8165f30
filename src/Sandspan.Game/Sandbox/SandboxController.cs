using Sandspan.Engine.Core;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Engine.UI;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// Runs the sandbox: loads its world at the session's size, then turns the mouse, the keys and
/// the gamepad into its actions: drawing (brush, straight line, fill), pause and single steps,
/// speed, undo and redo, clearing, zoom and pan, brush size, new worlds, and saving and loading
/// creations. Split by concern: input, creations, the status line.
/// </summary>
public sealed partial class SandboxController : Behaviour
{
    /// <summary>Seconds a note stays on screen.</summary>
    public const float MessageSeconds = 4f;

    /// <summary>Canvas units over the height of a landscape window, at least.</summary>
    public const float LandscapeHeight = 1200f;

    /// <summary>Grains over the view's height (between the bars) in the view the sandbox opens with.</summary>
    public const float HomeGrainsHigh = 280f;

    // Tool buttons, by name.
    public const string PauseButtonName = "Pause";
    public const string StepButtonName = "Step";
    public const string SpeedButtonName = "Speed";
    public const string UndoButtonName = "Undo";
    public const string RedoButtonName = "Redo";
    public const string ClearButtonName = "Clear";
    public const string StartingPictureButtonName = "Start picture";
    public const string BrushButtonName = "Brush";
    public const string LineButtonName = "Line";
    public const string FillButtonName = "Fill";
    public const string SmallerButtonName = "Smaller";
    public const string BiggerButtonName = "Bigger";
    public const string ZoomInButtonName = "Zoom in";
    public const string ZoomOutButtonName = "Zoom out";
    public const string WholeWorldButtonName = "Whole world";
    public const string NewWorldButtonName = "New world";
    public const string SaveButtonName = "SaveCreationButton";
    public const string LoadButtonName = "LoadCreationButton";
    public const string HelpButtonName = "Help";
    public const string GameButtonName = "Game";

    private bool _levelRequested;
    private bool _homePending;
    private float _messageHideAt = -1f;
    private SandboxCreations? _creations;
    private PixelMaterial[] _materials = [];
    private Rgba32[]? _startingPicture;
    private SandboxSpeed _speed = SandboxSpeed.Normal;

    public SandWorld? SandWorld { get; set; }
    public Camera? Camera { get; set; }

    /// <summary>The world's size; fixed for the scene (another size is a new scene).</summary>
    public SandboxWorldSize Size { get; set; } = SandboxWorldSize.Small;

    /// <summary>The build index of the scene the sandbox leaves for (the game's); below 0, none.</summary>
    public int GameScene { get; set; } = -1;

    public PixelMaterialId DrawingMaterialId { get; private set; } = PixelMaterialId.Sand;

    public SandboxTool Tool { get; private set; } = SandboxTool.Brush;

    /// <summary>True once the level has loaded and the world accepts drawing.</summary>
    public bool LevelLoaded { get; private set; }

    /// <summary>The note line at the top of the screen, and the panel behind it that shows and hides with it.</summary>
    public Text? messageText;
    public GameObject? messagePanel;

    public SandboxCreationsPanel? creationsPanel;
    public SandboxCard? howToCard;
    public SandboxCard? newWorldCard;
    public SandboxCard? leaveCard;
    public SandboxPalette? palette;
    public BrushOutline? outline;
    public SandboxStepTimer? stepTimer;
    public Canvas? canvas;

    /// <summary>The bar at the top: the paused mark, the status and the readout under the pointer.</summary>
    public RectTransform? statusBar;
    public GameObject? pausedMark;
    public Text? statusText;
    public Text? readoutText;

    /// <summary>The last note shown on screen; it stays here after the note has faded.</summary>
    public string LastMessage { get; private set; } = string.Empty;

    public SandboxCreations Creations => _creations ??= new SandboxCreations(GameHost.Require().DataPath);

    public SandboxPainter? Painter { get; private set; }

    public SandboxHistory? History { get; private set; }

    public SandboxView? View { get; private set; }

    /// <summary>The calm picture the world loaded with, which L brings back.</summary>
    public Rgba32[]? StartingPicture => _startingPicture;

    public PixelWorld? World => SandWorld?.PixelWorld;

    /// <summary>True when the whole world is in memory, so a save or a load covers all of it.</summary>
    public bool CreationsReady => LevelLoaded && World is { LoadSucceeded: true } && Painter is not null;

    public SandboxSpeed Speed => _speed;

    /// <summary>Whether a card or panel over the world has the keys and the pointer.</summary>
    public bool CardOpen => creationsPanel is { IsOpen: true } || howToCard is { IsOpen: true } || newWorldCard is { IsOpen: true } || leaveCard is { IsOpen: true };

    public bool Paused => World?.Paused ?? false;

    public void SelectMaterial(PixelMaterialId id)
    {
        DrawingMaterialId = id;
        palette?.ShowMaterial(id);
        if (Tool == SandboxTool.Fill && id == PixelMaterialId.Empty)
        {
            // A fill of nothing would do nothing; erasing is the brush's.
            SelectTool(SandboxTool.Brush);
        }
    }

    public void SelectTool(SandboxTool tool)
    {
        Tool = tool;
        palette?.ShowSelected(tool switch
        {
            SandboxTool.Line => LineButtonName,
            SandboxTool.Fill => FillButtonName,
            _ => BrushButtonName,
        });
    }

    public void TogglePause()
    {
        if (World is { } world)
        {
            world.Paused = !world.Paused;
        }
    }

    /// <summary>One step of the simulation; while running it pauses first, so the step is seen.</summary>
    public void StepOnce()
    {
        if (World is not { } world)
        {
            return;
        }
        world.Paused = true;
        world.StepOnce();
    }

    public void SetSpeed(SandboxSpeed speed)
    {
        _speed = (SandboxSpeed)Math.Clamp((int)speed, (int)SandboxSpeed.Slow, (int)SandboxSpeed.Fast);
        ApplySpeed();
    }

    public void CycleSpeed() => SetSpeed(_speed == SandboxSpeed.Fast ? SandboxSpeed.Slow : _speed + 1);

    public void ChangeBrushSize(int direction)
    {
        if (Painter is { } p)
        {
            p.Size = SandboxPainter.StepSize(p.Size, direction);
        }
    }

    public void Undo()
    {
        EndStroke();
        var what = History?.Undo();
        ShowMessage(what is null ? "Nothing to undo." : "Undone: " + what);
    }

    public void Redo()
    {
        EndStroke();
        var what = History?.Redo();
        ShowMessage(what is null ? "Nothing to redo." : "Redone: " + what);
    }

    /// <summary>Empties the world; Ctrl+Z brings it back.</summary>
    public void ClearWorld()
    {
        if (!CreationsReady)
        {
            return;
        }
        EndStroke();
        History?.Begin("clear");
        Painter!.Apply(null, NativeMaterials);
        ShowMessage("Cleared. L brings back the starting picture; Ctrl+Z the world.");
    }

    /// <summary>Puts the calm picture the world started with back; Ctrl+Z brings back what was there.</summary>
    public void ShowStartingPicture()
    {
        if (!CreationsReady || _startingPicture is null)
        {
            return;
        }
        EndStroke();
        History?.Begin("starting picture");
        Painter!.Apply(_startingPicture, NativeMaterials);
        ShowMessage("The starting picture.");
    }

    public void ZoomBy(float factor) => View?.ZoomAboutMiddle(factor);

    public void ShowWholeWorld() => View?.ShowWholeWorld();

    public void OpenHelp() => howToCard?.Show(withSizes: false);

    public void OpenNewWorld() => newWorldCard?.Show(withSizes: true);

    /// <summary>The GAME button and the back key with nothing open: asks first, as the world is not kept.</summary>
    public void AskToLeave()
    {
        if (GameScene < 0 || CardOpen)
        {
            return;
        }
        EndStroke();
        leaveCard?.Show(withSizes: false);
    }

    /// <summary>Back to the game, which takes up the game in progress as it was saved.</summary>
    public void Leave()
    {
        if (GameScene < 0)
        {
            return;
        }
        Log.Info("Sandbox: back to the game.");
        SceneManager.LoadScene(GameScene);
    }

    public void ShowMessage(string text)
    {
        LastMessage = text;
        if (messageText is not null)
        {
            messageText.text = text;
        }
        (messagePanel ?? messageText?.gameObject)?.SetActive(true);
        _messageHideAt = Time.unscaledTime + MessageSeconds;
    }

    protected override void Update()
    {
        FitCanvasToWindow();
        // The host makes its world in its own Start, which runs after ours (it runs last).
        var world = World;
        if (world is null)
        {
            return;
        }
        if (!_levelRequested)
        {
            _levelRequested = true;
            world.UseFixedArea(Size.MinX, Size.MinY, Size.Width, Size.Height);
            SandWorld!.LoadLevel(Size.Level, _ => OnLevelLoaded());
            ShowOpeningCard();
        }
        HideMessageWhenDue();
        if (!world.LoadSucceeded || Painter is null)
        {
            return;
        }
        ApplySpeed();
        if (View is { } view && palette is not null)
        {
            var scale = canvas?.GetMapping().Scale ?? 1f;
            // The bars keep clear of a banner, which lies over every scene.
            var (bottom, top) = BannerInsets();
            palette.BottomOffset = bottom / scale;
            if (statusBar is not null && statusBar.anchoredPosition.Y != -top / scale)
            {
                statusBar.anchoredPosition = new Vec2(0f, -top / scale);
            }
            view.BottomInset = (palette.Height * scale) + bottom;
            view.TopInset = ((statusBar?.rect.Height ?? 0f) * scale) + top;
            // The first view waits for the bars' sizes, laid out in the frame the world loaded.
            if (_homePending && palette.Height > 0f)
            {
                _homePending = false;
                view.ShowFrom(Size.HomeX, Size.HomeY, HomeGrainsHigh);
            }
        }
        if (CardOpen)
        {
            EndStroke();
            outline?.Hide();
        }
        else
        {
            HandleInput();
        }
        View?.Clamp();
        UpdateStatus(world);
    }

    protected override void OnDestroy() => History?.Dispose();

    // The ad overlay outlives the scenes and is kept per host.
    private static (float Bottom, float Top) BannerInsets() =>
        HostLocal<Services.Ads.Views.AdOverlayView>.Get()?.BannerInsets() ?? (0f, 0f);

    private NativeArray<PixelMaterial> NativeMaterials => LevelInfo.GetLoadedLevelInfo(World!.Level)!.Materials!.NativeMaterials;

    private void OnLevelLoaded()
    {
        var world = World!;
        if (LevelInfo.GetLoadedLevelInfo(world.Level)?.Materials is not { Materials: { } table, HasNativeMaterials: true })
        {
            Log.Error($"Sandbox: level {Size.Level} has no material table; the sandbox cannot draw.");
            return;
        }
        LevelLoaded = true;
        _materials = table;
        palette?.AddMaterials(table, SelectMaterial);
        palette?.ShowMaterial(DrawingMaterialId);
        Painter = new SandboxPainter(world, table, Size.MinX, Size.MinY, Size.Width, Size.Height);
        _startingPicture = Painter.Capture();
        View = new SandboxView(Camera!, world.PixelsPerUnit, Size.MinX, Size.MinY, Size.Width, Size.Height);
        _homePending = true;
        var session = SandboxSession.Current;
        if (session.StartEmpty)
        {
            session.StartEmpty = false;
            Painter.Apply(null, NativeMaterials);
            ShowMessage($"A new empty world of {Size.Name}.");
        }
        if (session.CreationToLoad is { } file)
        {
            session.CreationToLoad = null;
            LoadCreationHere(file);
        }
        History = new SandboxHistory(world, Size.MinX, Size.MinY, Size.Width, Size.Height);
    }

    private void ShowOpeningCard()
    {
        var session = SandboxSession.Current;
        if (!session.OpeningCardShown)
        {
            session.OpeningCardShown = true;
            howToCard?.Show(withSizes: true);
        }
    }

    /// <summary>Started from the how-to card: this world, or a fresh scene with the other size.</summary>
    public void StartWith(SandboxWorldSize size)
    {
        howToCard?.Hide();
        if (size != Size)
        {
            SwitchTo(size, empty: false, creation: null);
        }
    }

    /// <summary>From the new-world card: empties this world (undoable) or starts an empty one of the other size.</summary>
    public void NewWorld(SandboxWorldSize size)
    {
        newWorldCard?.Hide();
        if (size == Size)
        {
            ClearWorld();
            ShowMessage($"A new empty world of {Size.Name}; Ctrl+Z brings the last one back.");
            return;
        }
        SwitchTo(size, empty: true, creation: null);
    }

    private void SwitchTo(SandboxWorldSize size, bool empty, string? creation)
    {
        var session = SandboxSession.Current;
        session.Size = size;
        session.StartEmpty = empty;
        session.CreationToLoad = creation;
        Log.Info($"Sandbox: a world of {size.Name} from now on.");
        SceneManager.LoadScene(SandboxSceneBuilder.SceneName);
    }

    private void ApplySpeed()
    {
        if (World is not { } world)
        {
            return;
        }
        world.Speed = _speed switch
        {
            SandboxSpeed.Slow => 0.25f,
            SandboxSpeed.Fast => stepTimer?.FastSteps ?? 4,
            _ => 1f,
        };
    }

    private void HideMessageWhenDue()
    {
        if (_messageHideAt >= 0f && Time.unscaledTime >= _messageHideAt)
        {
            _messageHideAt = -1f;
            (messagePanel ?? messageText?.gameObject)?.SetActive(false);
        }
    }

    // A desktop sandbox uses the whole window: the canvas takes the window's shape, a landscape
    // window a little larger in scale than the portrait layout.
    private void FitCanvasToWindow()
    {
        if (canvas is null)
        {
            return;
        }
        var screen = GameHost.Require().Screen;
        var aspect = Math.Max(1, screen.width) / (float)Math.Max(1, screen.height);
        // In a landscape window a canvas unit is at most two thirds of a screen pixel, so a large
        // window shows more of the world rather than larger buttons.
        var height = aspect >= 1f ? Math.Max(LandscapeHeight, screen.height * 1.5f) : Canvas.ReferenceHeight;
        var width = Math.Max(Canvas.ReferenceWidth, height * aspect);
        canvas.referenceWidth = width;
        canvas.referenceHeight = width / aspect;
    }
}
