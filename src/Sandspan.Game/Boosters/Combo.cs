using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Boosters;

/// <summary>
/// A combo display, shown by the clear check after a span cleared inside the combo window: the
/// combo's points in the cleared colour and that colour's particles. It hides itself after a while.
/// </summary>
public sealed class Combo : Behaviour
{
    public ComboItem[] comboItems = [];
    public Text? scoreText;

    /// <summary>Real seconds the display stays up.</summary>
    public float visibleSeconds = 1.2f;

    private Tween? _hide;
    private Tween? _pop;

    protected override void OnEnable()
    {
        foreach (var item in comboItems)
        {
            item.particle?.SetActive(false);
        }
        if (DevaZare.Instance is { } board)
        {
            EnableParticle(board.GetPixelMaterialId(board.currentMaterialIndex));
        }
        transform.localScale = new Vec3(0.6f, 0.6f, 1f);
        _pop = transform.DOScale(Vec3.One, 0.18f).SetEase(Ease.OutBack).SetUpdate(true);
        _hide = Tweens.DelayedCall(visibleSeconds, DisableParticle, ignoreTimeScale: true);
    }

    protected override void OnDisable()
    {
        _pop?.Kill();
        _hide?.Kill();
        transform.localScale = Vec3.One;
        // The particles live in the world, outside this object: they go with it.
        foreach (var item in comboItems)
        {
            item.particle?.SetActive(false);
        }
    }

    public void EnableParticle(PixelMaterialId id)
    {
        var board = DevaZare.Instance;
        var points = board?.comboPoints ?? 0;
        Log.Debug("Combo Points: " + points);
        if (scoreText is not null)
        {
            scoreText.text = "+" + points;
        }
        foreach (var item in comboItems)
        {
            if (item.material != id)
            {
                continue;
            }
            if (item.particle is { } p)
            {
                p.SetActive(true);
                p.GetComponent<ParticleSystem>()?.Play();
            }
            if (scoreText is not null && board is not null)
            {
                scoreText.color = board.GetMaterialColor(id);
            }
            break;
        }
    }

    /// <summary>Hides the display once it has played.</summary>
    public void DisableParticle() => gameObject.SetActive(false);
}
