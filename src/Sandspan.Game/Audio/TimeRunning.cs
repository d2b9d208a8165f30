using Sandspan.Engine.Core;
using Sandspan.Game.AdPacing;

namespace Sandspan.Game.Audio;

/// <summary>
/// Lets the interstitial play timer run only while a playing screen is up: every frame it
/// writes its flag into the pacing. A screen that stops the timer writes after a playing one,
/// so a panel over the play screen holds the timer.
/// </summary>
public sealed class TimeRunning : Behaviour
{
    public bool running;

    public override int ExecutionOrder => running ? 0 : 1;

    protected override void Update()
    {
        if (RemoteConfigurationValue.Instance is { } pacing)
        {
            pacing.IsTimeRunning = running;
        }
    }
}
