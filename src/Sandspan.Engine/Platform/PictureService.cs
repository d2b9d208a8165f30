using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;

namespace Sandspan.Engine.Platform;

/// <summary>
/// Pictures of the window: the picture key saves the next frame as it is shown as a PNG named by
/// the time ("sandspan-20261225-142501.png", never over an existing file), writes its path to the
/// log and shows "Saved picture" for a moment. When the pictures folder cannot be written the data
/// folder takes the picture.
/// </summary>
public sealed class PictureService
{
    public const string Prefix = "sandspan";
    public const string SavedNote = "Saved picture";
    public const float NoteSeconds = 2f;
    public const int NoteCanvasOrder = 1000;

    private readonly GameHost _host;
    private readonly IWindowCapture _capture;
    private readonly string _folder;
    private readonly TimeProvider _wallClock;
    private GameObject? _note;
    private Text? _noteText;
    private double _noteHideAt = -1;
    private bool _pending;

    private PictureService(GameHost host, IWindowCapture capture, string folder, TimeProvider wallClock)
    {
        _host = host;
        _capture = capture;
        _folder = folder;
        _wallClock = wallClock;
    }

    /// <summary>The folder pictures are written to.</summary>
    public string Folder => _folder;

    /// <summary>The last picture written, or null.</summary>
    public string? LastPath { get; private set; }

    /// <summary>The note on screen now, or null.</summary>
    public string? Note => _note is { activeSelf: true } ? _noteText?.text : null;

    public static PictureService Install(GameHost host, IWindowCapture capture, string folder, TimeProvider? wallClock = null)
    {
        var service = new PictureService(host, capture, folder, wallClock ?? TimeProvider.System);
        HostLocal<PictureService>.Set(host, service);
        host.AddFrameHook(FramePhase.AfterInput, service.OnInput);
        return service;
    }

    /// <summary>The one place that says which input takes a picture: F12 or a gamepad's Select.</summary>
    public static bool PictureKeyPressed() => Input.Input.GetKeyDown(KeyCode.F12) || Input.Input.GetGamepadButtonDown(GamepadButton.Select);

    /// <summary>Takes a picture of the next frame; a second request before it is taken is the same picture.</summary>
    public void Request()
    {
        if (_pending)
        {
            return;
        }
        _pending = true;
        // The note of an earlier picture is not part of the next one.
        _note?.SetActive(false);
        _capture.CaptureNextFrame(OnCaptured);
    }

    private void OnInput()
    {
        if (PictureKeyPressed())
        {
            Request();
        }
        if (_noteHideAt >= 0 && _host.Time.UnscaledTimeAsDouble >= _noteHideAt)
        {
            _noteHideAt = -1;
            _note?.SetActive(false);
        }
    }

    private void OnCaptured(Rgba32[] pixels, int width, int height)
    {
        _pending = false;
        byte[] png = Texture2D.EncodePng(pixels, width, height);
        var now = _wallClock.GetLocalNow();
        string? path = null;
        foreach (var folder in new[] { _folder, Path.Combine(_host.DataPath, PicturesFolder.SubFolder) }.Distinct())
        {
            try
            {
                path = TimestampedFile.Write(folder, Prefix, now, ".png", png);
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _host.Log.Write(LogLevel.Warning, $"Pictures: could not write to {folder}: {e.Message}");
            }
        }
        if (path is null)
        {
            ShowNote("The picture could not be saved");
            return;
        }
        LastPath = path;
        _host.Log.Write(LogLevel.Info, "Pictures: saved " + path);
        ShowNote(SavedNote);
    }

    private void ShowNote(string text)
    {
        if (_note is null || !EngineObject.IsAlive(_note))
        {
            BuildNote();
        }
        _noteText!.text = text;
        _note!.SetActive(true);
        _noteHideAt = _host.Time.UnscaledTimeAsDouble + NoteSeconds;
    }

    // A small pill near the bottom of the window, above every scene's own canvases.
    private void BuildNote()
    {
        var canvas = Canvas.Create("Picture Note", NoteCanvasOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var pill = GameObject.WithTransform<RectTransform>("Note", canvas.transform);
        ((RectTransform)pill.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 420f), new Vec2(520f, 110f), new Vec2(0.5f, 0.5f));
        var image = pill.AddComponent<Image>();
        image.color = new ColorF(0.05f, 0.06f, 0.08f, 0.88f);
        image.cornerRadius = 40f;
        image.raycastTarget = false;
        var label = GameObject.WithTransform<RectTransform>("Text", pill.transform);
        ((RectTransform)label.transform).Stretch();
        _noteText = label.AddComponent<Text>();
        _noteText.fontSize = 44;
        _noteText.color = new ColorF(0.95f, 0.95f, 0.97f, 1f);
        _noteText.alignment = TextAnchor.MiddleCenter;
        _noteText.raycastTarget = false;
        _note = canvas.gameObject;
    }
}
