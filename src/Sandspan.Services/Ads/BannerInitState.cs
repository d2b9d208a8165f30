namespace Sandspan.Services.Ads;

/// <summary>Banner start-up: load and show by itself, stay hidden until asked, or not loaded at start.</summary>
public enum BannerInitState
{
    AutoInitialize = 0,
    ManualInitialize = 1,
    Disable = 2,
}
