using Sandspan.Engine.Core;

namespace Sandspan.Game.AdPacing;

/// <summary>Lets the interstitial play timer run only while a screen that says so is shown.</summary>
public sealed class TimeRunning : Behaviour
{
    public bool running;

    protected override void Update()
    {
        if (RemoteConfigurationValue.Instance is { } pacing)
        {
            pacing.IsTimeRunning = running;
        }
    }
}
