namespace Dischetto.Game.Match;

// Where full time reports a league match or a decided cup tie, and how a shoot-out's series is made
// when a screen lacks one. The match knows neither the competitions nor the shoot-out's room: the
// match screen gives it these when it is built.
public partial class GlobalGameManager
{
    /// <summary>
    /// Records a league match at full time (goals of each side, whether a shoot-out settled it), in
    /// the save full time makes; false when the season could not take it, and the match then earns nothing.
    /// </summary>
    public Func<int, int, bool, bool>? recordLeagueResult;
    /// <summary>A cup tie decided at full time: true when the player won it.</summary>
    public Action<bool>? reportCupTie;
    /// <summary>Adds a shoot-out's series to a screen that plays one without it (its kicks still count, with no lights).</summary>
    public Func<GameObject, IKickSeries>? addKickSeries;
}
