/*
 * Mirrors the banner slots of the ad screen as panels on the overlay canvas and reports how much
 * of the window they cover. RefreshBanners compares the screen's version with the last one drawn,
 * then matches pool entries to slots by index and has Layout turn each slot's dp into canvas
 * units. BannerRects and BannerInsets read the active pool entries, so their answers are as fresh
 * as the last refresh.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Views;

// Banner strips and medium rectangles, laid out from the networks' positions in dp.
public sealed partial class AdOverlayView
{
    private readonly List<(Image Frame, Text Caption)> _bannerPool = new();
    private int _bannerVersion = -1;

    /// <summary>Banners on screen now, with their rectangles in canvas units.</summary>
    public IReadOnlyList<Rect> BannerRects =>
        _bannerPool.Where(b => b.Frame.gameObject.activeSelf).Select(b => b.Frame.rectTransform.canvasRect).ToArray();

    /// <summary>
    /// Screen pixels that the banners on show take from the bottom and from the top of the
    /// window (a banner in the lower half counts from the bottom), for a scene that lays itself
    /// out around them.
    /// </summary>
    public (float Bottom, float Top) BannerInsets()
    {
        if (_canvas is null)
        {
            return (0f, 0f);
        }
        var mapping = _canvas.GetMapping();
        var height = GameHost.Require().Screen.height;
        var (bottom, top) = (0f, 0f);
        foreach (var (frame, _) in _bannerPool)
        {
            if (!frame.gameObject.activeSelf)
            {
                continue;
            }
            var r = mapping.ToScreen(frame.rectTransform.canvasRect);
            // Screen Y grows upwards, so Y is the lower edge and YMax the upper one. In a 1920
            // pixel window a banner at Y 0 with height 150 has its centre at 75, below 960, and
            // gives bottom 150; at Y 1770 it gives top 150. Max keeps the deepest banner of each
            // side instead of adding them up.
            if (r.Y + (r.Height / 2f) < height / 2f)
            {
                bottom = Math.Max(bottom, r.YMax);
            }
            else
            {
                top = Math.Max(top, height - r.Y);
            }
        }
        return (bottom, top);
    }

    private void RefreshBanners()
    {
        if (_screen is null || _canvas is null || _screen.Version == _bannerVersion)
        {
            return;
        }
        // Stored only once the canvas exists, so a version that arrives earlier is still drawn
        // later.
        _bannerVersion = _screen.Version;
        var slots = _screen.Banners;
        // The pool grows but does not shrink here: going from three slots to one hides entries 1
        // and 2, which a later refresh reuses.
        while (_bannerPool.Count < slots.Count)
        {
            var frame = AdUi.Panel(_canvas.transform, "Banner", Vec2.Zero, Vec2.One, AdViewStyle.BannerFill, radius: 6f);
            var caption = AdUi.Label(frame.transform, "Caption", string.Empty, AdViewStyle.SmallSize, AdViewStyle.TextLight, Vec2.Zero, Vec2.One);
            ((RectTransform)caption.transform).Stretch(8f);
            // Banners sit under the full-screen card and the consent form.
            frame.transform.SetAsFirstSibling();
            _bannerPool.Add((frame, caption));
        }
        for (var i = 0; i < _bannerPool.Count; i++)
        {
            var (frame, caption) = _bannerPool[i];
            if (i >= slots.Count)
            {
                frame.gameObject.SetActive(false);
                continue;
            }
            var slot = slots[i];
            Layout(frame.rectTransform, slot);
            caption.text = slot.Format == AdFormat.MediumRectangle
                ? $"{slot.Network}\nMedium rectangle\nAd by {slot.Filler}"
                : $"{slot.Network} banner · Ad by {slot.Filler}";
            frame.color = slot.Format == AdFormat.MediumRectangle ? AdViewStyle.Panel : AdViewStyle.BannerFill;
            frame.gameObject.SetActive(true);
        }
    }

    private static void Layout(RectTransform rt, BannerSlot slot)
    {
        // A negative width means the full 1080 units; otherwise 320 x 50 dp becomes 960 x 150
        // units.
        var width = slot.Width < 0 ? 1080f : slot.Width * AdViewStyle.UnitsPerDp;
        var height = slot.Height * AdViewStyle.UnitsPerDp;
        var size = new Vec2(width, height);
        Vec2 anchor = slot.Anchor switch
        {
            RectBannerPlacement.TopCenter => new(0.5f, 1f),
            RectBannerPlacement.BottomCenter => new(0.5f, 0f),
            RectBannerPlacement.TopLeft => new(0f, 1f),
            RectBannerPlacement.TopRight => new(1f, 1f),
            RectBannerPlacement.BottomLeft => new(0f, 0f),
            RectBannerPlacement.BottomRight => new(1f, 0f),
            RectBannerPlacement.Custom => new(0f, 1f),
            _ => new(0.5f, 0.5f),
        };
        // Custom positions count from the top left with Y downwards, while canvas Y grows upwards,
        // hence the minus: CustomY 20 gives -60.
        var offset = slot.Anchor == RectBannerPlacement.Custom
            ? new Vec2(slot.CustomX * AdViewStyle.UnitsPerDp, -slot.CustomY * AdViewStyle.UnitsPerDp)
            : Vec2.Zero;
        rt.Place(anchor, offset, size);
    }
}
