/*
 * Enabling the object starts a run: coins are spawned under the start position and queued, each
 * with a tween that spreads it out, and a delayed call then takes them off the queue in spawn
 * order and sends them to the target. The arrival count ends the run when it reaches the coin
 * limit, which invokes the completion callback and deactivates the object. Deactivation, whether
 * from that end or from outside, goes through the same cleanup of tweens, pending call and coins,
 * so the next enable starts fresh.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Boosters;

/// <summary>
/// The coin fly-in: coins burst out around <see cref="startPosition"/> one after the other, then
/// fly to <see cref="target"/> (the balance), each with a coin sound on arrival. Decoration only:
/// the coins are credited before it starts.
/// </summary>
public sealed class CoinReward : Behaviour
{
    public RectTransform? startPosition;
    public RectTransform? target;
    public int maxCoins = 8;
    public GameObject? animatedCoinPrefab;
    public float coinMoveDuration = 0.5f;
    public float coinSpread = 120f;
    public float addDelayPerCoin = 0.1f;
    public Ease easeType = Ease.OutQuad;
    public Action? completeAdd;

    /// <summary>
    /// Coins spawned but not yet sent to the target; a coin leaves the queue when its flight is set
    /// up, not when it lands.
    /// </summary>
    private readonly Queue<GameObject> _coinsQueue = new();
    private readonly List<Tween> _tweens = new();
    private int _coinCollectedCounter;
    private AudioSource? _audioSource;

    public static CoinReward? Instance => HostLocal<CoinReward>.Get();

    /// <summary>Coins that have arrived at the target in this fly-in.</summary>
    public int CoinsCollected => _coinCollectedCounter;

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        HostLocal<CoinReward>.Register(this);
    }

    protected override void OnEnable() => DummyCoinAnimate();

    protected override void OnDisable()
    {
        // A fly-in cut short leaves no coins behind.
        foreach (var t in _tweens)
        {
            t.Kill();
        }
        _tweens.Clear();
        CancelInvoke(nameof(AnimateCoins));
        while (_coinsQueue.Count > 0)
        {
            Destroy(_coinsQueue.Dequeue());
        }
        if (startPosition is not null)
        {
            // Coins already in flight have left the queue, so they are found by name among the
            // children. Counting down keeps the remaining indices valid if a child drops out of
            // the list.
            for (var i = startPosition.childCount - 1; i >= 0; i--)
            {
                var child = startPosition.GetChild(i).gameObject;
                if (child.name == CoinName)
                {
                    Destroy(child);
                }
            }
        }
    }

    private const string CoinName = "Flying Coin";

    public void DummyCoinAnimate()
    {
        _coinCollectedCounter = 0;
        PrepareCoins();
    }

    public void PrepareCoins()
    {
        if (animatedCoinPrefab is null || startPosition is null)
        {
            return;
        }
        var random = RandomSource.Current;
        for (var i = 0; i < maxCoins; i++)
        {
            var coin = Instantiate(animatedCoinPrefab, startPosition);
            coin.name = CoinName;
            var rt = (RectTransform)coin.transform;
            rt.anchoredPosition = Vec2.Zero;
            var spread = new Vec2(random.Range(-coinSpread, coinSpread), random.Range(-coinSpread, coinSpread));
            var delay = 0.1f * i;
            _tweens.Add(rt.DOAnchorPos(spread, 0.3f).SetDelay(delay).SetEase(easeType).SetUpdate(true));
            coin.transform.localScale = Vec3.One;
            _tweens.Add(coin.transform.DOScale(1f, 0.3f).SetDelay(delay).SetEase(easeType).SetUpdate(true));
            coin.SetActive(true);
            _coinsQueue.Enqueue(coin);
        }
        // The wait grows with the coin count so that bursts finish before flights start. With 8
        // coins the call comes at 0.8 s; the last burst runs from 0.7 to 1.0 s, and that coin's
        // flight starts at 0.8 + 7 × 0.1 = 1.5 s.
        Invoke(nameof(AnimateCoins), 0.1f * maxCoins);
    }

    public void AnimateCoins()
    {
        if (startPosition is null || target is null)
        {
            return;
        }
        // The target's centre in the start's own frame, where the coins are laid out.
        var from = startPosition.canvasRect;
        var to = target.canvasRect;
        // Centre minus centre gives an offset from the start. On X, a start at 100 with width 50
        // and a target at 400 with width 30 give 415 - 125 = 290.
        var p = new Vec2(to.X + (to.Width / 2f) - (from.X + (from.Width / 2f)), to.Y + (to.Height / 2f) - (from.Y + (from.Height / 2f)));
        Animate(new Vec3(p, 0f), maxCoins);
    }

    public void Animate(Vec3 collectedCoinPosition, int amount)
    {
        var delay = 0f;
        for (var i = 0; i < amount; i++)
        {
            if (_coinsQueue.Count == 0)
            {
                break;
            }
            var coin = _coinsQueue.Dequeue();
            coin.SetActive(true);
            var rt = (RectTransform)coin.transform;
            _tweens.Add(rt.DOAnchorPos(new Vec2(collectedCoinPosition.X, collectedCoinPosition.Y), coinMoveDuration)
                .SetDelay(delay).SetEase(easeType).SetUpdate(true)
                .OnComplete(() =>
                {
                    PlayCoinSound();
                    coin.SetActive(false);
                    Destroy(coin);
                    _coinCollectedCounter++;
                    // Compares with maxCoins, not amount, so a call that sends fewer coins does
                    // not end the run by itself.
                    if (_coinCollectedCounter == maxCoins)
                    {
                        EndAnimation();
                    }
                }));
            delay += addDelayPerCoin;
        }
    }

    public void PlayCoinSound() => _audioSource?.PlayOneShot(_audioSource.clip);

    public void EndAnimation()
    {
        // The callback runs before deactivation, while the object is still active; OnDisable does
        // not invoke it for a run cut short.
        completeAdd?.Invoke();
        gameObject.SetActive(false);
    }
}
