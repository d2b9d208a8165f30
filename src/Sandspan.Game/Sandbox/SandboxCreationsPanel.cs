/*
 * Runs a paged picker over saved pictures and hands the chosen file to the controller. Build makes
 * the hidden objects once. Show then picks the layout, takes a new file listing and fills the
 * first page, and the arrow buttons refill the same tiles from that listing. ShowPage records each
 * tile's file in TileFiles, which is what Pick reads, so picture and click stay in step. The panel
 * owns the thumbnail textures and releases them on every page change, on Hide and on destruction.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.SceneKit;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The sandbox's load panel: the saved creations, newest first, as thumbnails with their names,
/// a page at a time. Picking one loads it; the thumbnails are made each time the panel opens.
/// </summary>
public sealed class SandboxCreationsPanel : Behaviour
{
    public const string PanelName = "Creations Panel";
    public const string CloseButtonName = "CreationsCloseButton";
    public const string EmptyText = "No creations yet. Save one with Ctrl+S or the Save button.";
    /// <summary>
    /// Build makes this many tiles, while paging steps by this number and filling runs over the
    /// tiles' length; the two must stay equal or files are skipped or repeated.
    /// </summary>
    public const int PageSize = 6;

    /// <summary>A thumbnail is this many pixels wide, of a world of any size.</summary>
    public const int ThumbnailWidth = 240;

    private static readonly Rgba32 ThumbnailBackground = new(18, 20, 28);

    /// <summary>
    /// Textures of the page on show only, owned here and disposed by ReleaseThumbnails.
    /// </summary>
    private readonly List<Texture2D> _thumbnails = new();
    /// <summary>
    /// A snapshot taken by Show; a creation saved later appears at the next opening.
    /// </summary>
    private IReadOnlyList<string> _files = [];
    /// <summary>
    /// Zero-based, kept between 0 and the last page by NextPage and PreviousPage.
    /// </summary>
    private int _page;

    public SandboxController? controller;
    public GameObject? panel;
    public RectTransform? card;
    public Text? emptyText;
    public Text? pageText;
    public Button? previousButton;
    public Button? nextButton;
    /// <summary>
    /// The three tile arrays run in parallel: one index means the same tile in each, and in
    /// TileFiles.
    /// </summary>
    public Button[] tiles = [];
    public Image[] tileImages = [];
    public Text[] tileNames = [];

    /// <summary>
    /// The controller's CardOpen reads this to keep input from the world while the panel is up.
    /// </summary>
    public bool IsOpen => panel is { activeSelf: true };

    /// <summary>The files the open panel lists, newest first.</summary>
    public IReadOnlyList<string> Files => _files;

    /// <summary>The file each tile of the page loads, null for an unused tile.</summary>
    public string?[] TileFiles { get; private set; } = [];

    public void Show()
    {
        if (controller is null)
        {
            return;
        }
        // The shape is read only here, so a window reshaped while the panel is open keeps its
        // columns until the next Show. Without a canvas the tall layout is used.
        Layout(GetComponentInParent<Canvas>() is { } c && c.referenceWidth > c.referenceHeight);
        _files = controller.Creations.List();
        _page = 0;
        panel?.SetActive(true);
        ShowPage();
    }

    public void Hide()
    {
        panel?.SetActive(false);
        ReleaseThumbnails();
    }

    public void NextPage()
    {
        // Moves only if a file lies beyond this page: with 13 files, page 1 passes (12 < 13) and
        // page 2 stops (18 is not).
        if ((_page + 1) * PageSize < _files.Count)
        {
            _page++;
            ShowPage();
        }
    }

    public void PreviousPage()
    {
        if (_page > 0)
        {
            _page--;
            ShowPage();
        }
    }

    /// <summary>Loads the creation of a tile of the page and closes the panel.</summary>
    public void Pick(int tile)
    {
        // An index out of range or a tile without a file is ignored.
        if (controller is null || tile < 0 || tile >= TileFiles.Length || TileFiles[tile] is not { } file)
        {
            return;
        }
        // The file name is already in a local, and the panel is closed before the load starts.
        Hide();
        controller.LoadCreation(file);
    }

    protected override void OnDestroy() => ReleaseThumbnails();

    private void ShowPage()
    {
        ReleaseThumbnails();
        TileFiles = new string?[tiles.Length];
        emptyText?.gameObject.SetActive(_files.Count == 0);
        // Rounds up, with at least one page: 0 files give 1, 6 give 1, 7 give 2.
        var pages = Math.Max(1, (_files.Count + PageSize - 1) / PageSize);
        if (pageText is not null)
        {
            pageText.text = _files.Count == 0 ? string.Empty : $"{_page + 1} / {pages}";
        }
        previousButton?.gameObject.SetActive(_page > 0);
        nextButton?.gameObject.SetActive(_page < pages - 1);
        for (var i = 0; i < tiles.Length; i++)
        {
            var index = (_page * PageSize) + i;
            var shown = index < _files.Count;
            tiles[i].gameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            var file = _files[index];
            TileFiles[i] = file;
            tileNames[i].text = Path.GetFileNameWithoutExtension(file);
            tileImages[i].sprite = null;
            // Each shown tile's creation is read again on every page change. A result lacking a
            // picture or a size takes the else branch.
            if (controller!.ReadCreation(file) is { Picture: { } picture, Size: { } size })
            {
                // The step is a whole division, so a world must be at least ThumbnailWidth wide
                // for it to be 1 or more. A width of 960 gives step 4 and 240 pixels; 600 gives
                // step 2 and 300.
                var thumb = SandboxCreations.Thumbnail(picture, size.Width, size.Height, size.Width / ThumbnailWidth, ThumbnailBackground);
                _thumbnails.Add(thumb);
                tileImages[i].sprite = Sprite.Whole(thumb, 1f);
                // Clears the dark red an unreadable file may have left on this tile.
                tileImages[i].color = ColorF.White;
            }
            else
            {
                // Listed all the same: picking it says what is wrong with it.
                tileImages[i].color = new ColorF(0.3f, 0.12f, 0.12f, 1f);
            }
        }
    }

    // Two tiles a row in a tall window, three in a wide one, so that a page fits either.
    private void Layout(bool wide)
    {
        // Six tiles make 3 columns by 2 rows on a 1470 x 1140 card, or 2 by 3 on 1000 x 1560.
        var columns = wide ? 3 : 2;
        var rows = (PageSize + columns - 1) / columns;
        card?.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2((columns * 470f) + 60f, (rows * 420f) + 300f), new Vec2(0.5f, 0.5f));
        for (var i = 0; i < tiles.Length; i++)
        {
            // Centres the grid on the card: three columns sit at -470, 0 and 470, two at -235 and
            // 235. Rows count downwards from the top.
            var x = ((i % columns) - ((columns - 1) / 2f)) * 470f;
            var y = (((rows - 1) / 2f) - (i / columns)) * 420f;
            ((RectTransform)tiles[i].transform).Place(new Vec2(0.5f, 0.5f), new Vec2(x, y + 10f), new Vec2(450f, 400f), new Vec2(0.5f, 0.5f));
        }
    }

    private void ReleaseThumbnails()
    {
        // Sprites are detached first, so no image still refers to a texture once it is disposed.
        foreach (var image in tileImages)
        {
            image.sprite = null;
        }
        foreach (var t in _thumbnails)
        {
            t.Dispose();
        }
        _thumbnails.Clear();
    }

    /// <summary>Builds the hidden panel on the sandbox canvas.</summary>
    public static SandboxCreationsPanel Build(Transform canvas, SandboxController controller)
    {
        var backdrop = UiBuilder.Panel(canvas, PanelName, Vec2.Zero, Vec2.One, new ColorF(0.03f, 0.04f, 0.06f, 0.8f), radius: 0f);
        backdrop.rectTransform.Stretch();
        // The component sits on the very object that Show and Hide switch on and off.
        var p = backdrop.gameObject.AddComponent<SandboxCreationsPanel>();
        p.controller = controller;
        p.panel = backdrop.gameObject;
        var card = UiBuilder.Panel(backdrop.transform, "Card", Vec2.Zero, new Vec2(1000f, 1560f), SceneStyle.Panel, shadow: true);
        p.card = card.rectTransform;
        var t = card.transform;
        var title = UiBuilder.Label(t, "Title", "Creations", SceneStyle.BodySize + 16, SceneStyle.Accent);
        title.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -80f), new Vec2(700f, 100f), new Vec2(0.5f, 0.5f));
        var close = UiBuilder.Button(t, CloseButtonName, "X", Vec2.Zero, new Vec2(100f, 100f));
        ((RectTransform)close.transform).Place(new Vec2(1f, 1f), new Vec2(-80f, -80f), new Vec2(100f, 100f), new Vec2(0.5f, 0.5f));
        close.onClick.AddListener(p.Hide);

        p.emptyText = UiBuilder.Label(t, "Empty", EmptyText, SceneStyle.SmallSize, SceneStyle.TextLight);
        p.emptyText.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(860f, 200f));

        p.tiles = new Button[PageSize];
        p.tileImages = new Image[PageSize];
        p.tileNames = new Text[PageSize];
        for (var i = 0; i < PageSize; i++)
        {
            // Provisional places in two columns; Layout sets them anew at each Show.
            var centre = new Vec2(i % 2 == 0 ? -235f : 235f, 400f - ((i / 2) * 420f));
            var frame = UiBuilder.Panel(t, "Creation " + (i + 1), centre, new Vec2(450f, 400f), new ColorF(0.2f, 0.23f, 0.3f, 1f));
            // The listener needs its own copy: the loop variable is shared, so every button would
            // otherwise pass 6, which Pick ignores.
            var tile = i;
            var button = frame.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => p.Pick(tile));
            var thumb = UiBuilder.Panel(frame.transform, "Thumbnail", new Vec2(0f, 30f), new Vec2(400f, 320f), ColorF.White, radius: 0f);
            thumb.preserveAspect = true;
            // Lets clicks through to the frame, which carries the button.
            thumb.raycastTarget = false;
            var name = UiBuilder.Label(frame.transform, "Name", string.Empty, SceneStyle.SmallSize - 8, SceneStyle.TextLight);
            name.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 30f), new Vec2(430f, 50f), new Vec2(0.5f, 0.5f));
            name.raycastTarget = false;
            p.tiles[i] = button;
            p.tileImages[i] = thumb;
            p.tileNames[i] = name;
        }
        p.previousButton = UiBuilder.Button(t, "CreationsPrevious", "<", Vec2.Zero, new Vec2(160f, 110f));
        ((RectTransform)p.previousButton.transform).Place(new Vec2(0.5f, 0f), new Vec2(-300f, 100f), new Vec2(160f, 110f), new Vec2(0.5f, 0.5f));
        p.previousButton.onClick.AddListener(p.PreviousPage);
        p.nextButton = UiBuilder.Button(t, "CreationsNext", ">", Vec2.Zero, new Vec2(160f, 110f));
        ((RectTransform)p.nextButton.transform).Place(new Vec2(0.5f, 0f), new Vec2(300f, 100f), new Vec2(160f, 110f), new Vec2(0.5f, 0.5f));
        p.nextButton.onClick.AddListener(p.NextPage);
        p.pageText = UiBuilder.Label(t, "Page", string.Empty, SceneStyle.SmallSize, SceneStyle.TextLight);
        p.pageText.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 100f), new Vec2(300f, 80f), new Vec2(0.5f, 0.5f));
        backdrop.gameObject.SetActive(false);
        return p;
    }
}
