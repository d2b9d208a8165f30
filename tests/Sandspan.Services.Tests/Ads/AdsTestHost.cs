/*
 * Puts a headless game on a manual clock, installs the simulated ad network and mediation on it,
 * and lets a test move time on by frames, by seconds or until a condition holds. It owns the
 * headless host and disposes it.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Timing;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Tests.Ads;

/// <summary>A headless game on a manual clock with its own data folder, and the simulated networks.</summary>
internal sealed class AdsTestHost : IDisposable
{
    public AdsTestHost(string? dataPath = null, AdSdkSettings? network = null, AdSdkSettings? mediation = null, Action<GameHost>? scenes = null)
    {
        Headless = new HeadlessHost(new HostOptions { Clock = new ManualClock(), DataPath = dataPath }, scenes);
        Headless.FixedStep = 0.1;
        Runtime = AdsSdkRuntime.Install(Host, network ?? new AdSdkSettings(), mediation ?? new AdSdkSettings());
        // Build the host on the thread that steps it, because tests compare callback threads with
        // this id.
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public AdsSdkRuntime Runtime { get; }
    public string DataPath => Host.DataPath;
    public int MainThreadId { get; }

    public double Now => Host.Time.RealtimeSinceStartup;

    public void Step(int frames = 1) => Headless.Step(frames);

    /// <summary>Runs frames for about <paramref name="seconds"/> of the manual clock.</summary>
    public void Run(double seconds) => Headless.StepSeconds(seconds);

    /// <summary>
    /// The 0.1 must match FixedStep: 6 seconds gives 60 frames plus one spare.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60) =>
        Headless.RunUntil(condition, (int)Math.Ceiling(maxSeconds / 0.1) + 1);

    public void Dispose()
    {
        Headless.Dispose();
    }
}
