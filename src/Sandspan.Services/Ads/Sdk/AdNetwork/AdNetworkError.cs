/*
 * Carries the code and text of a failed load or show to callbacks, fixed at construction; the code
 * reads as enum or number, so NoFill prints as "Code: 3 (NoFill)".
 */
namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Why a load or a show of the first network failed.</summary>
public sealed class AdNetworkError
{
    public AdNetworkError(AdNetworkErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdNetworkErrorCode Code { get; }

    public string Message { get; }

    public string Domain => "com.sandspan.adnetwork";

    public string GetMessage() => Message;

    public int GetCode() => (int)Code;

    public override string ToString() => $"Code: {(int)Code} ({Code}), Domain: {Domain}, Message: {Message}";
}
