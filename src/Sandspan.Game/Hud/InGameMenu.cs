using Sandspan.Engine.Core;

namespace Sandspan.Game.Hud;

/// <summary>The game HUD: score and best score, the play and home screens, the board's popups and flashes.</summary>
public sealed partial class InGameMenu : Behaviour
{
}
