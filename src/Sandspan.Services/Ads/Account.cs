namespace Sandspan.Services.Ads;

/// <summary>Store account of the build; <see cref="None"/> blocks every ad request.</summary>
public enum Account
{
    GooglePlay = 0,
    AppStore = 1,
    Amazon = 2,
    None = 3,
}
