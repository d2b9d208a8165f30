namespace Sandspan.Services.CrossPromotion;

/// <summary>A game advertised by the house banner.</summary>
public sealed class BannerData : CrossPromotionEntry
{
}
