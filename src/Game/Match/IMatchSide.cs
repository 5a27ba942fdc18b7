namespace Dischetto.Game.Match;

/// <summary>
/// What the match asks of the scripts that move a side's discs between turns (the formations'
/// movers, the computer): the match knows them only by this, on the objects tagged "PlayerAI" and
/// "OpponentAI".
/// </summary>
public interface IMatchSide
{
    /// <summary>A turn began: the first side's when <paramref name="firstSide"/>.</summary>
    void turnBegins(bool firstSide);
    /// <summary>After a shoot-out kick: the side's discs glide, on the match's routines, to the spots of the next kick.</summary>
    void toKickSpots(GlobalGameManager match);
    /// <summary>After a goal: the side's discs glide back into formation (to the kick's spots in a shoot-out).</summary>
    void reform(GlobalGameManager match);
}

/// <summary>The shoot-out's series as the match sees it, on the match controller's object.</summary>
public interface IKickSeries
{
    /// <summary>Records one kick of the side labelled <paramref name="player"/>: 1 scored, 0 missed.</summary>
    IEnumerator updateResultArray(string player, int result);
}
