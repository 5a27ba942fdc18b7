using Dischetto.Game.Ai;
using Dischetto.Game.Competitions;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Competitions;

/// <summary>
/// Drives a league through the real screens as a player does: the menu's league dialog, the league
/// setup, the league screen's buttons, and the match screen's full time and continue button.
/// </summary>
internal static class LeagueScreens
{
    public static LeagueManager League(ScreenFixture s) => s.Object(Names.LeagueManager).GetComponent<LeagueManager>()!;

    public static string Text(ScreenFixture s, string name) => s.Object(name).GetComponent<TextMesh>()!.text;

    public static string Text(GameObject? holder) => holder!.GetComponent<TextMesh>()!.text;

    public static Color ColorOf(GameObject? holder) => holder!.GetComponent<TextMesh>()!.color;

    /// <summary>What the menu and the league setup leave for a new season of <paramref name="team"/>.</summary>
    public static void NewSeason(PrefsStore p, int team)
    {
        p.SetInt(Keys.GameMode, 0);
        p.SetInt(Keys.IsTournament, 1);
        p.SetInt(Keys.IsPenalty, 0);
        LeagueHost.NewSeasonKeys(p, team);
    }

    /// <summary>From the menu through the league dialog to a new league's setup, or to the saved league.</summary>
    public static void FromMenu(ScreenFixture s, bool newLeague)
    {
        Assert.Equal(ScreenNames.Menu, s.screenName);
        s.Tap(Names.LeagueBtn);
        s.RunUntil(() => GameObject.Find(Names.LeagueDialog) is not null, 2f, "the league dialog");
        s.Tap(newLeague ? Names.NewLeagueBtn : Names.LoadLeagueBtn);
        string next = newLeague ? ScreenNames.ConfigLeague : ScreenNames.League;
        s.RunUntil(() => s.screenName == next, 2f, "the " + next + " screen");
    }

    /// <summary>Taps a setup button once the previous pulse is over, as a player waiting for the button does.</summary>
    public static void TapSetup(ScreenFixture s, string name)
    {
        var config = s.Object(Names.ConfigLeagueController).GetComponent<ConfigLeagueController>()!;
        s.RunUntil(() => config.canTap, 1f, "the setup taking taps again");
        s.Tap(name);
    }

    /// <summary>The league screen's start button, on to the match screen.</summary>
    public static void StartMatch(ScreenFixture s)
    {
        Assert.Equal("Start", Text(s, Names.LeagueStartLabel));
        s.Tap(Names.LeagueStartBtn);
        s.RunUntil(() => s.screenName == ScreenNames.Game, 2f, "the match screen");
    }

    /// <summary>
    /// Ends the match at once with the scripted score (full time writes it, as after a played match)
    /// and taps the full-time panel's continue button.
    /// </summary>
    public static void FinishMatch(ScreenFixture s, int playerGoals, int opponentGoals)
    {
        Assert.Equal(ScreenNames.Game, s.screenName);
        s.Step(2);
        GlobalGameManager.playerGoals = playerGoals;
        GlobalGameManager.opponentGoals = opponentGoals;
        GlobalGameManager.gameTimer = 0.01f;
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        Continue(s);
    }

    /// <summary>The full-time panel's continue button, back to the league.</summary>
    public static void Continue(ScreenFixture s)
    {
        s.RunUntil(() => GameObject.Find(Names.ContinueTournamentBtn) is not null, 1f, "the continue button");
        s.Tap(Names.ContinueTournamentBtn);
        s.RunUntil(() => s.screenName == ScreenNames.League, 2f, "the league screen after the match");
    }

    /// <summary>
    /// From a drawn league match's full-time panel to a shoot-out, each kick settled by the match's
    /// own sequences (a goal for the player, a miss for the computer) until it is decided; then the
    /// shoot-out's continue button, back to the league.
    /// </summary>
    public static void WinOnPenalties(ScreenFixture s)
    {
        s.RunUntil(() => GameObject.Find(Names.PenaltyKicksBtn) is not null, 1f, "the penalty button");
        s.Tap(Names.PenaltyKicksBtn);
        s.RunUntil(() => s.screenName == ScreenNames.Penalty, 2f, "the shoot-out");
        s.Tagged(Tags.OpponentAI).SetActive(false); // the referee settles the computer's kicks
        var ggm = s.Controller<GlobalGameManager>(Tags.GameController);
        while (!GlobalGameManager.gameIsFinished)
        {
            bool first = PenaltyController.penaltyRound % 2 == 1;
            int kick = PenaltyController.penaltyRound;
            s.RunUntil(() => GlobalGameManager.gameIsFinished || (s.now > 0f && !GlobalGameManager.goalHappened && !GlobalGameManager.shootHappened
                && (first ? GlobalGameManager.playersTurn : GlobalGameManager.opponentsTurn)), 12f, $"kick {kick} due");
            if (GlobalGameManager.gameIsFinished) break;
            ggm.StartCoroutine(first ? ggm.managePostGoal(Tags.Player) : ggm.managePostShoot(Tags.Opponent));
            s.RunUntil(() => PenaltyController.penaltyRound == kick + 1, 5f, $"kick {kick} recorded");
        }
        Continue(s);
    }

    /// <summary>"Next" on a complete matchday.</summary>
    public static void Next(ScreenFixture s)
    {
        Assert.Equal("Next", Text(s, Names.LeagueStartLabel));
        int week = League(s).currentWeek;
        s.Tap(Names.LeagueStartBtn);
        s.RunUntil(() => League(s).currentWeek != week || League(s).seasonEnded, 2f, "the next matchday");
    }

    /// <summary>The fixture of the player on the current matchday: its row, and whether the player is at home.</summary>
    public static (int row, bool home) PlayersFixture(LeagueManager lm)
    {
        var season = lm.fixturesData;
        for (int f = 0; f < season.GetRoundSize(); f++)
        {
            if (season.GetHome(lm.currentWeek, f) == lm.currentPlayer) return (f, true);
            if (season.GetAway(lm.currentWeek, f) == lm.currentPlayer) return (f, false);
        }
        throw new Xunit.Sdk.XunitException("the player has no fixture on this matchday");
    }

    /// <summary>
    /// Every league screen and match screen built on this host reseeds by the matchday it stands on,
    /// so a season played with restarts (and the menus they go through) draws the same results as
    /// one without: the matchday's other fixtures are simulated at the match's full time.
    /// </summary>
    public static void SeedLeagueByMatchday(ScreenFixture s)
    {
        var prefs = s.prefs;
        s.runtime.Scenes.Register(ScreenNames.League, () =>
        {
            Rng.InitState(1000 + 2 * prefs.GetInt(Keys.Week) + prefs.GetInt(Keys.ShowFixturesResult));
            LeagueScreen.Build();
        });
        s.runtime.Scenes.Register(ScreenNames.Game, () =>
        {
            Rng.InitState(5000 + prefs.GetInt(Keys.Week));
            GameScreen.Build();
        });
    }
}
