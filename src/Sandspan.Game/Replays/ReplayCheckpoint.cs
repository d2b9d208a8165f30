namespace Sandspan.Game.Replays;

/// <summary>The game as it stood after a number of frames of a recording: score, level and a digest of the board.</summary>
public readonly record struct ReplayCheckpoint(int Frame, int Score, int Level, ulong Board);
