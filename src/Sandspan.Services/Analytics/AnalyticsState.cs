namespace Sandspan.Services.Analytics;

// The static front end's state of one running game, so that games in one process (tests) stay apart.
internal sealed class AnalyticsState
{
    public bool FirebaseInitialized;
    public bool CanTriggerFirebaseEvent;
    public Action? OnFirebaseInitialized;
}
