using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Outside;

namespace Sandspan.Game.AdPacing;

/// <summary>A button that unlocks an item for good after one rewarded ad; the unlock is kept in Prefs.</summary>
public sealed class RewardedButton : Behaviour
{
    public bool isItemUnlocked;

    /// <summary>The Prefs key that remembers the unlock; set in the scene.</summary>
    public string prefName = string.Empty;

    private Button? _itemButton;
    private bool _listening;

    protected override void OnEnable()
    {
        if (isItemUnlocked)
        {
            gameObject.SetActive(false);
            return;
        }
        _itemButton = GetComponent<Button>();
        if (_itemButton is not null && !_listening)
        {
            // Once per button: showing it again must not request two ads per click.
            _itemButton.onClick.AddListener(ShowRewardAd);
            _listening = true;
        }
        if (!string.IsNullOrEmpty(prefName) && Prefs.GetInt(prefName, 0) > 0)
        {
            isItemUnlocked = true;
            gameObject.SetActive(false);
        }
    }

    public void ShowRewardAd() => GameOutside.ShowRewardAd(UnlockItem);

    public void UnlockItem(string status)
    {
        if (!string.IsNullOrEmpty(prefName))
        {
            Prefs.SetInt(prefName, 1);
        }
        isItemUnlocked = true;
        gameObject.SetActive(false);
    }
}
