using Dischetto.Game.Data;

namespace Dischetto.Game.Competitions;

// A league match is recorded at its own full time, on the match screen: the season is read from the
// store, the matchday played out (the player's fixture from the match, every other one simulated)
// and written back with the flags that say so, all in the save that full time makes with the
// match's reward. However the full-time panel is then left (continue, the menu, closing the game, a
// crash), the matchday counts once, and the league screen only shows it.
public partial class LeagueManager
{
    /// <summary>
    /// Records the player's league match of the current matchday from its final score, in the store
    /// (the caller saves). A shoot-out that settles a drawn match puts its score in place of the draw.
    /// False when the match belongs to no open matchday (the matchday is recorded already, or the
    /// season is over): nothing is recorded, and such a match earns nothing.
    /// </summary>
    public static bool recordAtFullTime(int playerGoals, int opponentGoals, bool shootOut)
    {
        if (Prefs.GetInt(Keys.IsLeagueEnded) == 1)
        {
            Log.Warning("league: a match ended after the season did; it belongs to no matchday and is not recorded");
            return false;
        }
        var season = readSeasonForFullTime(out var teams, out int week, out int row);
        bool played = Prefs.GetInt(Keys.ShowFixturesResult) == 1;
        bool recorded = played && Prefs.GetInt(Keys.IsMatchsSimulated) == 1;

        if (recorded)
        {
            if (shootOut && season is not null && settleDraw(teams!, season, week, row, playerGoals, opponentGoals))
            {
                Prefs.SetString(Keys.Teams, SavedSeason.Write(inIdOrder(teams!)));
                Log.Info(FormattableString.Invariant($"league: matchday {week + 1}'s draw settled on penalties, {playerGoals}-{opponentGoals}"));
                return true;
            }
            Log.Warning("league: this matchday's match is recorded already; the match just ended is not recorded");
            return false;
        }

        Prefs.SetInt(Keys.ShowFixturesResult, 1);
        if (season is null)
        {
            // the league screen records the score when it opens, or starts over from a damaged season
            Log.Warning("league: at full time no whole saved season was there to record the match in; the league screen takes the result");
            return true;
        }
        int player = Prefs.GetInt(PlayerFlagLeague);
        int opponent = season.GetHome(week, row) == player ? season.GetAway(week, row) : season.GetHome(week, row);
        playMatchday(teams!, season, week, player, opponent, (playerGoals, opponentGoals), new ResultCalculator());
        Prefs.SetString(Keys.Teams, SavedSeason.Write(inIdOrder(teams!)));
        Prefs.SetInt(Keys.IsMatchsSimulated, 1);
        Log.Info(FormattableString.Invariant($"league: matchday {week + 1} recorded at full time, the player's match {playerGoals}-{opponentGoals}"));
        return true;
    }

    /// <summary>The stored schedule, with the standings, the matchday and the player's fixture on it; null when any of them cannot be read.</summary>
    private static Fixtures? readSeasonForFullTime(out Teams? teams, out int week, out int row)
    {
        teams = null;
        row = -1;
        week = Prefs.GetInt(Keys.Week);
        string teamsText = Prefs.GetString(Keys.Teams), fixturesText = Prefs.GetString(Keys.Fixtures);
        if (teamsText.Length == 0 || fixturesText.Length == 0) return null;
        teams = SavedSeason.ReadTeams(teamsText, TeamCount, out _);
        var fixtures = SavedSeason.ReadFixtures(fixturesText, TeamCount, out _);
        if (teams is null || fixtures is null || week < 0 || week >= fixtures.GetSize()) return null;
        int player = Prefs.GetInt(PlayerFlagLeague);
        var day = fixtures.rounds[week];
        for (int f = 0; f < day.Count && row < 0; f++)
            if (fixtures.GetHome(week, f) == player || fixtures.GetAway(week, f) == player) row = f;
        return row < 0 ? null : fixtures;
    }

    /// <summary>The player's recorded draw on fixture <paramref name="row"/> replaced by the shoot-out's score; false when the fixture is no draw.</summary>
    private static bool settleDraw(Teams teams, Fixtures season, int week, int row, int playerGoals, int opponentGoals)
    {
        int h = season.GetHome(week, row), a = season.GetAway(week, row);
        var home = recordOf(teams, h);
        var away = recordOf(teams, a);
        if (home.goalHome != away.goalAway) return false;
        addScore(home, away, home.goalHome, away.goalAway, -1);
        bool playerAtHome = h == Prefs.GetInt(PlayerFlagLeague);
        if (playerAtHome) addScore(home, away, playerGoals, opponentGoals, 1);
        else addScore(home, away, opponentGoals, playerGoals, 1);
        return true;
    }

    /// <summary>
    /// Plays matchday <paramref name="week"/> into the standings: the player's fixture with the
    /// match's score, every other one simulated. Each record keeps this matchday's score in goalHome
    /// or goalAway for the fixtures page.
    /// </summary>
    internal static void playMatchday(Teams teams, Fixtures season, int week, int player, int opponent, (int, int) playersResult, ResultCalculator calculator)
    {
        var day = season.rounds[week];
        for (int f = 0; f < day.Count; f++)
        {
            int h = season.GetHome(week, f);
            int a = season.GetAway(week, f);
            int gh, ga;
            if (h == player || h == opponent)
            {
                var (ps, os) = playersResult;
                (gh, ga) = h == player ? (ps, os) : (os, ps);
            }
            else
            {
                (gh, ga) = calculator.GetResult(h, a, true);
            }
            addScore(recordOf(teams, h), recordOf(teams, a), gh, ga, 1);
        }
    }

    /// <summary>A fixture's score into the two records (<paramref name="sign"/> 1), or taken back out of them (−1).</summary>
    private static void addScore(Team home, Team away, int gh, int ga, int sign)
    {
        home.goalHome = gh;
        away.goalAway = ga;
        home.g += sign * gh;
        away.g += sign * ga;
        home.og += sign * ga;
        away.og += sign * gh;
        home.p = home.g - home.og;
        away.p = away.g - away.og;
        if (gh == ga)
        {
            home.pts += sign;
            away.pts += sign;
        }
        else if (gh > ga) home.pts += 3 * sign;
        else away.pts += 3 * sign;
    }

    /// <summary>The record of a team id, wherever the current order has put it.</summary>
    private static Team recordOf(Teams standings, int id)
    {
        var list = standings.team;
        if (id >= 0 && id < list.Count && list[id].index == id) return list[id];
        foreach (var record in list)
            if (record.index == id) return record;
        throw new InvalidOperationException(FormattableString.Invariant($"the standings have no record of team {id}"));
    }
}
