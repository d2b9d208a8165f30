using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Boosters;

/// <summary>The coin balance (shown to the player as tickets), kept in Prefs "Coins", and the labels that show it.</summary>
public sealed class CoinsManager : Behaviour
{
    public const string CoinsKey = "Coins";

    public Text[] coinsText = Array.Empty<Text>();

    public static CoinsManager? Instance => HostLocal<CoinsManager>.Get();

    protected override void Start()
    {
        HostLocal<CoinsManager>.Register(this);
        if (!Prefs.HasKey(CoinsKey))
        {
            AddCoins(0);
        }
        SetCoinsText();
    }

    public int GetCoins() => StoredCounter.Get(CoinsKey);

    public void AddCoins(int coins)
    {
        StoredCounter.Add(CoinsKey, coins);
        SetCoinsText();
    }

    /// <summary>Takes coins off the balance; callers test the balance first.</summary>
    public void DeductCoins(int coins)
    {
        StoredCounter.Add(CoinsKey, -(long)coins);
        SetCoinsText();
    }

    public void SetCoinsText()
    {
        var text = GetCoins().ToString(CultureInfo.InvariantCulture);
        foreach (var label in coinsText)
        {
            if (label is not null)
            {
                label.text = text;
            }
        }
    }
}
