
namespace Sandspan.Game.Outside;

/// <summary>What one recorded outside event is.</summary>
public enum OutsideKind : byte
{
    /// <summary>A frame-start sample of the ads changed: A is the sample, B the new value (0 or 1).</summary>
    Sample = 0,

    /// <summary>An ad request's result was handed over: A the request, B the outcome, Text the message.</summary>
    AdResult = 1,

    /// <summary>The remote values the pacing reads: Values, or none when there were none.</summary>
    RemoteValues = 2,

    /// <summary>The answer to an ask made in the middle of a frame: A the ask, B the answer.</summary>
    Answer = 3,
}
