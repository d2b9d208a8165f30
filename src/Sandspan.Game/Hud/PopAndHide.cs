using Sandspan.Engine.Core;
using Sandspan.Engine.Tweening;

namespace Sandspan.Game.Hud;

/// <summary>A short-lived display (a combo text): it pops in when shown and hides itself after a while.</summary>
public sealed class PopAndHide : Behaviour
{
    /// <summary>Seconds the display stays, in real time.</summary>
    public float visibleSeconds = 0.9f;

    private Tween? _pop;
    private Tween? _hide;

    protected override void OnEnable()
    {
        transform.localScale = new Vec3(0.6f, 0.6f, 1f);
        _pop = transform.DOScale(Vec3.One, 0.18f).SetEase(Ease.OutBack).SetUpdate(true);
        _hide = Tweens.DelayedCall(visibleSeconds, () => gameObject.SetActive(false), ignoreTimeScale: true);
    }

    protected override void OnDisable()
    {
        _pop?.Kill();
        _hide?.Kill();
        transform.localScale = Vec3.One;
    }
}
