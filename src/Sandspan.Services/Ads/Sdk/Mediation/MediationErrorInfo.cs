namespace Sandspan.Services.Ads.Sdk.Mediation;

/// <summary>Why a load or a display of the mediation network failed.</summary>
public sealed record MediationErrorInfo(MediationErrorCode Code, string Message)
{
    public override string ToString() => $"{Code} ({(int)Code}): {Message}";
}
