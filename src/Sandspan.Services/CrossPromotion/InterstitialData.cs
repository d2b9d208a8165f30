namespace Sandspan.Services.CrossPromotion;

/// <summary>A game advertised by the full-screen house ad.</summary>
public sealed class InterstitialData : CrossPromotionEntry
{
}
