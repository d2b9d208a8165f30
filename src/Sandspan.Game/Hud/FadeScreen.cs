using Sandspan.Engine.Core;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;

namespace Sandspan.Game.Hud;

/// <summary>
/// The clear flash: when shown it takes the colour of the region being cleared and fades out,
/// then hides itself.
/// </summary>
public sealed class FadeScreen : Behaviour
{
    /// <summary>Opacity the flash starts from.</summary>
    public float startAlpha = 0.45f;

    /// <summary>Seconds of the fade, in real time.</summary>
    public float duration = 0.4f;

    private Tween? _fade;

    protected override void OnEnable()
    {
        var image = GetComponent<Image>();
        var board = DevaZare.Instance;
        if (image is null)
        {
            return;
        }
        if (board is not null)
        {
            image.color = board.GetMaterialColor(board.GetPixelMaterialId(board.currentMaterialIndex)).WithAlpha(startAlpha);
        }
        _fade?.Kill();
        _fade = image.DOFade(0f, duration).SetUpdate(true).OnComplete(DisableObject);
    }

    protected override void OnDisable()
    {
        _fade?.Kill();
        _fade = null;
    }

    public void DisableObject() => gameObject.SetActive(false);
}
