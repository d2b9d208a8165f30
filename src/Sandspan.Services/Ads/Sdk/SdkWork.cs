namespace Sandspan.Services.Ads.Sdk;

/// <summary>A piece of work posted to an SDK worker; cancelling it stops it if it has not run yet.</summary>
internal readonly struct SdkWork
{
    private readonly SdkEventLoop.Entry? _entry;

    internal SdkWork(SdkEventLoop.Entry entry) => _entry = entry;

    public bool IsPending => _entry is { Cancelled: false, Started: false };

    public void Cancel()
    {
        if (_entry is not null)
        {
            _entry.Cancelled = true;
        }
    }
}
