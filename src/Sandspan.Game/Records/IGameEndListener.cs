namespace Sandspan.Game.Records;

/// <summary>
/// Hears each game's end before the recorder keeps its record: the replays, which write the
/// game's file and name it in the record. One per host, found as a <c>HostLocal</c>.
/// </summary>
public interface IGameEndListener
{
    /// <summary>A game ended (game over or restart) with <paramref name="record"/>, or with nothing played (null); returns the record to keep.</summary>
    GameRecord? GameEnded(GameRecord? record);
}
