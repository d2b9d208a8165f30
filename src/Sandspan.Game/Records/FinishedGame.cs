namespace Sandspan.Game.Records;

/// <summary>A game just recorded, and whether its score beat every earlier one.</summary>
public sealed record FinishedGame(GameRecord Record, bool IsNewBest);
