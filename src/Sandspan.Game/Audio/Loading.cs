using Sandspan.Engine.Core;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Audio;

/// <summary>A loading bar that fills over <see cref="timeToLoad"/> seconds each time it is shown; a fake one then hides itself.</summary>
public sealed class Loading : Behaviour
{
    public Image? fillImage;
    public float timeToLoad = 1f;
    public bool isFakeLoading;

    private Tween? _fill;

    protected override void OnEnable()
    {
        if (fillImage is null)
        {
            return;
        }
        _fill?.Kill();
        fillImage.fillAmount = 0f;
        _fill = fillImage.DOFillAmount(1f, timeToLoad).OnComplete(() =>
        {
            if (isFakeLoading)
            {
                gameObject.SetActive(false);
            }
        });
    }

    protected override void OnDisable()
    {
        _fill?.Kill();
        _fill = null;
    }
}
