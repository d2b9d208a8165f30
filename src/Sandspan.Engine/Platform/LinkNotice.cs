using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;

namespace Sandspan.Engine.Platform;

/// <summary>
/// The message that a link could not be opened, with its address so that the player can open it
/// by hand: a card in the middle of the window, over every scene, until its OK is pressed.
/// </summary>
internal sealed class LinkNotice
{
    public const string Title = "The link could not be opened";
    public const string Hint = "Open this address in your browser:";
    public const string OkButtonName = "LinkNoticeOk";
    public const string CanvasName = "Link Notice";
    // Above everything, ads included: a link that fails can be a house ad's.
    public const int CanvasOrder = 20000;

    /// <summary>Longest address shown; a longer one is cut with an ellipsis.</summary>
    public const int MaxShownLength = 150;

    // An address has no spaces to wrap at: it is broken into lines of at most this many
    // characters, after a slash or a query mark where one comes late enough in the line.
    private const int LineLength = 44;

    private GameObject? _root;
    private Text? _address;

    /// <summary>The address on screen now (as shown, without its line breaks), or null.</summary>
    public string? Shown => IsUp ? _address?.text.Replace("\n", string.Empty, StringComparison.Ordinal) : null;

    public bool IsUp => _root is { } r && EngineObject.IsAlive(r) && r.activeSelf;

    public void Show(string url)
    {
        if (_root is null || !EngineObject.IsAlive(_root))
        {
            Build();
        }
        _address!.text = Lines(Printable(url));
        _root!.SetActive(true);
    }

    /// <summary>The address as it can be shown: no control characters, and cut when very long.</summary>
    public static string Printable(string url)
    {
        var clean = new string(url.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length <= MaxShownLength ? clean : clean[..(MaxShownLength - 3)] + "...";
    }

    private static string Lines(string address)
    {
        var lines = new List<string>();
        var rest = address;
        while (rest.Length > LineLength)
        {
            var cut = rest.LastIndexOfAny(['/', '?', '&', '='], LineLength - 1) + 1;
            if (cut < LineLength / 2)
            {
                cut = LineLength;
            }
            lines.Add(rest[..cut]);
            rest = rest[cut..];
        }
        lines.Add(rest);
        return string.Join('\n', lines);
    }

    private void Build()
    {
        var canvas = Canvas.Create(CanvasName, CanvasOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var dim = Node("Dim", canvas.transform).Stretch();
        dim.gameObject.AddComponent<Image>().color = new ColorF(0f, 0f, 0f, 0.55f);
        var card = Node("Card", canvas.transform).Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(940f, 620f));
        var image = card.gameObject.AddComponent<Image>();
        image.color = new ColorF(0.14f, 0.16f, 0.21f, 1f);
        image.cornerRadius = 28f;
        image.shadowColor = new ColorF(0f, 0f, 0f, 0.45f);
        Label(card, "Title", Title, 56, new ColorF(1f, 0.71f, 0.2f, 1f), new Vec2(0f, 210f), new Vec2(860f, 90f));
        Label(card, "Hint", Hint, 44, new ColorF(0.95f, 0.95f, 0.97f, 1f), new Vec2(0f, 110f), new Vec2(860f, 70f));
        _address = Label(card, "Address", string.Empty, 40, new ColorF(0.75f, 0.85f, 1f, 1f), new Vec2(0f, -20f), new Vec2(860f, 190f));
        var ok = Node(OkButtonName, card).Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -200f), new Vec2(360f, 120f));
        var okImage = ok.gameObject.AddComponent<Image>();
        okImage.color = new ColorF(1f, 0.71f, 0.2f, 1f);
        okImage.cornerRadius = 28f;
        var root = canvas.gameObject;
        ok.gameObject.AddComponent<Button>().onClick.AddListener(() => root.SetActive(false));
        Label(ok, "Label", "OK", 56, new ColorF(0.07f, 0.08f, 0.11f, 1f), Vec2.Zero, new Vec2(360f, 120f));
        _root = root;
    }

    private static RectTransform Node(string name, Transform parent) => (RectTransform)GameObject.WithTransform<RectTransform>(name, parent).transform;

    private static Text Label(RectTransform parent, string name, string text, int size, ColorF colour, Vec2 at, Vec2 box)
    {
        var node = Node(name, parent).Place(new Vec2(0.5f, 0.5f), at, box);
        var label = node.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }
}
