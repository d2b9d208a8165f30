using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Services.Device;

namespace Sandspan.Services.Ads.Providers;

/// <summary>
/// Moves SDK events to the main thread through the game's dispatcher queue and runs each handler
/// inside a catch that writes an error line, so one bad callback never stops the others.
/// </summary>
internal sealed class MainThreadHandoff
{
    private readonly DispatchQueue _queue;
    private readonly Log _log;

    // The queue is taken on the main thread: SDK threads carry no game of their own.
    public MainThreadHandoff(GameHost host)
    {
        _queue = MainThreadDispatcher.QueueOf(host);
        _log = host.Log;
    }

    public void Post(string handler, Action action) => _queue.Enqueue(() => Run(handler, action));

    public void Run(string handler, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Error, $"{handler}: {e.Message}");
        }
    }
}
