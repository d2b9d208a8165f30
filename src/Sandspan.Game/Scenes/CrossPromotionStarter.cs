using Sandspan.Engine.Core;
using Sandspan.Services.CrossPromotion;

namespace Sandspan.Game.Scenes;

/// <summary>Starts house ads once the splash scene runs: the cached data first, then the banner walk on the server.</summary>
public sealed class CrossPromotionStarter : Behaviour
{
    public CrossPromotionManager? manager;

    protected override void Start()
    {
        if (manager is null || !IsAlive(manager))
        {
            return;
        }
        manager.LoadDataFileFromLocal();
        manager.LoadCrossPromotionBannerADFromServer();
    }
}
