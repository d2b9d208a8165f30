using Sandspan.Engine.Core;

namespace Sandspan.Services.Ads.Sdk;

/// <summary>Ties the networks' worker threads to the game's lifetime.</summary>
internal sealed class AdsSdkRuntimeKeeper : Behaviour
{
    public AdsSdkRuntime? Runtime { get; set; }

    protected override void OnDestroy() => Runtime?.Dispose();
}
