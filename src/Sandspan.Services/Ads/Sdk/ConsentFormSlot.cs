namespace Sandspan.Services.Ads.Sdk;

/// <summary>The first network's consent form while it is up; the player answers it once.</summary>
public sealed class ConsentFormSlot
{
    private readonly Action<bool> _answer;
    private int _answered;

    internal ConsentFormSlot(string network, Action<bool> answer)
    {
        Network = network;
        _answer = answer;
    }

    public string Network { get; }

    /// <summary>True agrees to personalised ads; false asks for limited ads. Either choice dismisses the form.</summary>
    public void Answer(bool consent)
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0)
        {
            _answer(consent);
        }
    }
}
