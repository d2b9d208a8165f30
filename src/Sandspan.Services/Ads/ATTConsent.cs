using Sandspan.Engine.Core;

namespace Sandspan.Services.Ads;

/// <summary>Stands for the tracking-permission prompt of another mobile platform; a desktop has none.</summary>
public sealed class ATTConsent : Behaviour
{
    public void ShowIOSNativeConsent()
    {
    }
}
