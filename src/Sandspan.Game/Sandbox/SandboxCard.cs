using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.SceneKit;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// A card over the sandbox: the how-to card (every control, and at the first opening the choice of
/// the world's size), the new-world card (the sizes, empty) or the question before leaving for the
/// game. Esc or its X (on the last, STAY) closes it.
/// </summary>
public sealed class SandboxCard : Behaviour
{
    public const string HowToName = "Sandbox How To";
    public const string NewWorldName = "Sandbox New World";
    public const string CloseButtonName = "SandboxCardClose";
    public const string LeaveName = "Sandbox Leave";
    public const string StayButtonName = "SandboxStay";
    public const string LeaveButtonName = "SandboxLeave";

    /// <summary>Name of the button that picks a size: this and the size's name.</summary>
    public const string SizeButtonPrefix = "WorldSize ";

    public GameObject? panel;

    /// <summary>The row of size buttons, shown only when a size is to be chosen.</summary>
    public GameObject? sizeRow;

    public Text? sizeTitle;

    /// <summary>The card itself and the size it has where the window allows.</summary>
    public RectTransform? body;
    public Vec2 size;

    public bool IsOpen => panel is { activeSelf: true };

    public void Show(bool withSizes)
    {
        sizeRow?.SetActive(withSizes);
        sizeTitle?.gameObject.SetActive(withSizes);
        panel?.SetActive(true);
    }

    public void Hide() => panel?.SetActive(false);

    // The card keeps a margin to the window's edges, however small the window.
    protected override void Update()
    {
        if (body is null || GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }
        var fit = new Vec2(Math.Min(size.X, canvas.referenceWidth - 40f), Math.Min(size.Y, canvas.referenceHeight - 40f));
        if (body.sizeDelta != fit)
        {
            body.sizeDelta = fit;
        }
    }

    /// <summary>The how-to card: the controls, and a row to start a world of either size.</summary>
    public static SandboxCard BuildHowTo(Transform canvas, Action<SandboxWorldSize> onStart)
    {
        var (card, body) = Frame(canvas, HowToName, "The sandbox", new Vec2(1040f, 980f));
        var lines = string.Join("\n", SandboxKeys.HowTo.Select(l => $"{l.What}: {l.How}"));
        var text = UiBuilder.Label(body, "Controls", lines, SceneStyle.SmallSize - 11, SceneStyle.TextLight, TextAnchor.UpperLeft);
        text.rectTransform.SetOffsets(new Vec2(46f, 250f), new Vec2(-46f, -140f));
        text.raycastTarget = false;
        card.sizeTitle = UiBuilder.Label(body, "Start Title", "Start with a world of", SceneStyle.SmallSize, SceneStyle.Accent);
        card.sizeTitle.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 210f), new Vec2(900f, 60f), new Vec2(0.5f, 0.5f));
        card.sizeRow = SizeRow(body, onStart).gameObject;
        return card;
    }

    /// <summary>The new-world card: an empty world of either size.</summary>
    public static SandboxCard BuildNewWorld(Transform canvas, Action<SandboxWorldSize> onPick)
    {
        var (card, body) = Frame(canvas, NewWorldName, "A new empty world", new Vec2(1000f, 520f));
        var note = UiBuilder.Label(body, "Note", "The same size clears the world (Ctrl+Z brings it back); the other size starts afresh.", SceneStyle.SmallSize - 10, SceneStyle.TextLight);
        note.rectTransform.SetOffsets(new Vec2(50f, 200f), new Vec2(-50f, -150f));
        note.raycastTarget = false;
        card.sizeRow = SizeRow(body, onPick).gameObject;
        return card;
    }

    /// <summary>The question before leaving for the game: the world is not kept unless saved.</summary>
    public static SandboxCard BuildLeave(Transform canvas, Action onLeave)
    {
        var (card, body) = Frame(canvas, LeaveName, "Leave the sandbox?", new Vec2(900f, 560f), closeButton: false);
        var note = UiBuilder.Label(body, "Note", "Your drawing is not kept unless saved (Ctrl+S).", SceneStyle.SmallSize - 6, SceneStyle.TextLight);
        note.rectTransform.SetOffsets(new Vec2(50f, 200f), new Vec2(-50f, -150f));
        note.raycastTarget = false;
        // STAY first, so the keys' focus starts on the answer that loses nothing.
        var stay = UiBuilder.Button(body, StayButtonName, "STAY", Vec2.Zero, new Vec2(340f, 110f));
        ((RectTransform)stay.transform).Place(new Vec2(0.5f, 0f), new Vec2(190f, 100f), new Vec2(340f, 110f), new Vec2(0.5f, 0.5f));
        stay.onClick.AddListener(card.Hide);
        var leave = UiBuilder.Button(body, LeaveButtonName, "LEAVE", Vec2.Zero, new Vec2(340f, 110f));
        ((RectTransform)leave.transform).Place(new Vec2(0.5f, 0f), new Vec2(-190f, 100f), new Vec2(340f, 110f), new Vec2(0.5f, 0.5f));
        leave.onClick.AddListener(() =>
        {
            card.Hide();
            onLeave();
        });
        return card;
    }

    private static (SandboxCard Card, Transform Body) Frame(Transform canvas, string name, string title, Vec2 size, bool closeButton = true)
    {
        var backdrop = UiBuilder.Panel(canvas, name, Vec2.Zero, Vec2.One, new ColorF(0.03f, 0.04f, 0.06f, 0.7f), radius: 0f);
        backdrop.rectTransform.Stretch();
        var card = backdrop.gameObject.AddComponent<SandboxCard>();
        card.panel = backdrop.gameObject;
        var body = UiBuilder.Panel(backdrop.transform, "Card", Vec2.Zero, size, SceneStyle.Panel, shadow: true);
        card.body = body.rectTransform;
        card.size = size;
        var heading = UiBuilder.Label(body.transform, "Title", title, SceneStyle.BodySize + 8, SceneStyle.Accent);
        heading.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -80f), new Vec2(760f, 100f), new Vec2(0.5f, 0.5f));
        heading.raycastTarget = false;
        if (closeButton)
        {
            var close = UiBuilder.Button(body.transform, CloseButtonName, "X", Vec2.Zero, new Vec2(100f, 100f));
            ((RectTransform)close.transform).Place(new Vec2(1f, 1f), new Vec2(-80f, -80f), new Vec2(100f, 100f), new Vec2(0.5f, 0.5f));
            close.onClick.AddListener(card.Hide);
        }
        backdrop.gameObject.SetActive(false);
        return (card, body.transform);
    }

    private static RectTransform SizeRow(Transform body, Action<SandboxWorldSize> onPick)
    {
        var row = GameObject.WithTransform<RectTransform>("Sizes", body);
        var rt = (RectTransform)row.transform;
        rt.Place(new Vec2(0.5f, 0f), new Vec2(0f, 100f), new Vec2(900f, 120f), new Vec2(0.5f, 0.5f));
        var sizes = SandboxWorldSize.All;
        for (var i = 0; i < sizes.Length; i++)
        {
            var s = sizes[i];
            var x = (i - ((sizes.Length - 1) / 2f)) * 440f;
            var b = UiBuilder.Button(row.transform, SizeButtonPrefix + s.Name, s.Name, new Vec2(x, 0f), new Vec2(400f, 110f));
            b.onClick.AddListener(() => onPick(s));
        }
        return rt;
    }
}
