using Dischetto.Game.Competitions;
using Dischetto.Game.Art;
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Competitions;

/// <summary>
/// Whole cups from the menu through real match screens and back, each match's score scripted at the
/// end of its clock; and what a cup match's full time writes and offers.
/// </summary>
public sealed class WholeCupTests
{
    private const float Dt = 1f / 64f;

    private static string Text(GameObject? holder) => holder!.GetComponent<TextMesh>()!.text;

    private static GlobalGameManager Ggm(ScreenFixture f) => f.Controller<GlobalGameManager>(Tags.GameController);

    private static IEnumerable<string> CupKeys(PrefsStore p) => TournamentTests.CupKeys(p);

    /// <summary>From the cup screen: the tie's match, checked to be against <paramref name="opponent"/>, played to the given score.</summary>
    private static void PlayTie(ScreenFixture f, int player, int opponent, int playerGoals, int opponentGoals)
    {
        f.Tap(Names.BtnStart);
        f.RunUntil(() => f.screenName == ScreenNames.Game, 1f, "the cup match");
        f.RunFor(1.2f);
        var ggm = Ggm(f);
        Assert.Equal(0, GlobalGameManager.gameMode);
        Assert.Equal((TeamsManager.getTeamSettings(player).name, TeamsManager.getTeamSettings(opponent).name), (Text(ggm.playerOneName), Text(ggm.playerTwoName)));
        Assert.All(OpponentAI.myTeam, u => Assert.Same(GameArt.Shared.TeamFlags[opponent], u.GetComponent<MeshRenderer>()!.material.mainTexture));
        Assert.Empty(GameObject.FindGameObjectsWithTag(Tags.Player2));
        GlobalGameManager.playerGoals = playerGoals;
        GlobalGameManager.opponentGoals = opponentGoals;
        GlobalGameManager.gameTimer = f.now + 0.5f;
        f.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        f.Step();
    }

    private static GameObject PanelButton(ScreenFixture f, string name) =>
        Ggm(f).gameStatusPlane!.transform.children.Select(c => c.gameObject).Single(g => g.name == name);

    private static void BackToTheCup(ScreenFixture f)
    {
        Assert.True(PanelButton(f, Names.ContinueTournamentBtn).activeSelf);
        Assert.False(PanelButton(f, Names.RestartBtn).activeSelf);
        Assert.False(PanelButton(f, Names.PenaltyKicksBtn).activeSelf);
        f.Tap(Names.ContinueTournamentBtn);
        f.RunUntil(() => f.screenName == ScreenNames.Tournament, 1f, "the cup after continue");
        Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
        // the music, silent on the pitch, plays again
        MenuMusic.Clip?.Wait();
        f.RunUntil(() => MusicManager.instance?.musicSource?.isPlaying == true, 1f, "the music on the cup screen");
    }

    private static ScreenFixture IntoTheCup(int team, int money = 0)
    {
        var f = new ScreenFixture(ScreenNames.Menu, p =>
        {
            p.SetInt(Keys.PlayerFlag, team);
            p.SetInt(Keys.PlayerMoney, money);
            // left over from a league: the cup's matches are neither league matches nor shoot-outs
            p.SetInt(Keys.IsTournament, 1);
            p.SetInt(Keys.IsPenalty, 1);
            p.SetInt(Keys.GameMode, 1);
        }, frameTime: Dt);
        f.Tap(Names.CupBtn);
        f.RunUntil(() => f.screenName == ScreenNames.Tournament, 1.5f, "the cup from the menu");
        Assert.Equal((0, 0, 0, 0), (f.prefs.GetInt(Keys.GameMode), f.prefs.GetInt(Keys.IsTournament), f.prefs.GetInt(Keys.IsPenalty), f.prefs.GetInt(Keys.IsCup)));
        return f;
    }

    [Fact]
    public void Menu_cup_three_won_matches_and_finish_pay_5000_coins_once_and_the_cup_is_gone()
    {
        using var f = IntoTheCup(team: 9, money: 20);
        string[] tieKeys = [Keys.TournamentTeams, Keys.WinnersLevelA, Keys.WinnersLevelB];
        string[] labels = ["Continue", "Continue", "Finish"];
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal(9, f.prefs.GetInt(tieKeys[round] + "0"));
            int opponent = f.prefs.GetInt(tieKeys[round] + "1");
            PlayTie(f, 9, opponent, 3, 1);
            Assert.Equal((1, round + 1, 0), (f.prefs.GetInt(Keys.TorunamentMatchResult), f.prefs.GetInt(Keys.TorunamentLevel), f.prefs.GetInt(Keys.IsCup)));
            Assert.Equal(20 + 100 * (round + 1), f.prefs.GetInt(Keys.PlayerMoney));
            BackToTheCup(f);
            Assert.Equal(round + 1, TournamentManager.torunamentLevel);
            Assert.Equal(labels[round], Text(TournamentTests.ManagerOf(f).btnStartText));
        }
        Assert.Same(GameArt.Shared.TeamFlags[9], f.Object("LevelDTeam0").GetComponent<MeshRenderer>()!.material.mainTexture);

        f.Tap(Names.BtnStart);
        f.RunUntil(() => f.screenName == ScreenNames.Menu, 1f, "the menu after the final");
        Assert.Equal(320 + TournamentManager.Prize, f.prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal("5320", Text(f.Object(Names.PlayerMoney)));
        Assert.Empty(CupKeys(f.prefs));

        // the next cup is a new draw
        f.RunFor(1.1f);
        f.Tap(Names.CupBtn);
        f.RunUntil(() => f.screenName == ScreenNames.Tournament, 1.5f, "a new cup");
        Assert.Equal("Start", Text(TournamentTests.ManagerOf(f).btnStartText));
        Assert.Equal(5320, f.prefs.GetInt(Keys.PlayerMoney));
    }

    [Fact]
    public void A_lost_semi_final_ends_the_cup_with_exit_and_no_prize()
    {
        using var f = IntoTheCup(team: 2);
        PlayTie(f, 2, f.prefs.GetInt(Keys.TournamentTeams + "1"), 1, 0);
        BackToTheCup(f);
        PlayTie(f, 2, f.prefs.GetInt(Keys.WinnersLevelA + "1"), 0, 2);
        Assert.Equal((0, 2), (f.prefs.GetInt(Keys.TorunamentMatchResult), f.prefs.GetInt(Keys.TorunamentLevel)));
        BackToTheCup(f);
        var cup = TournamentTests.ManagerOf(f);
        Assert.Equal("Exit", Text(cup.btnStartText));
        Assert.False(cup.btnExit!.activeSelf);
        Assert.Equal("OUT IN THE SEMI-FINAL", cup.infoText!.text);

        f.Tap(Names.BtnStart);
        f.RunUntil(() => f.screenName == ScreenNames.Menu, 1f, "the menu");
        Assert.Equal(100, f.prefs.GetInt(Keys.PlayerMoney));
        Assert.Empty(CupKeys(f.prefs));
    }

    [Fact]
    public void A_drawn_tie_is_not_decided_it_offers_the_shoot_out_and_no_continue()
    {
        using var f = IntoTheCup(team: 4);
        PlayTie(f, 4, f.prefs.GetInt(Keys.TournamentTeams + "1"), 2, 2);
        Assert.False(f.prefs.HasKey(Keys.TorunamentLevel));
        Assert.Equal(1, f.prefs.GetInt(Keys.IsCup));
        Assert.False(PanelButton(f, Names.ContinueTournamentBtn).activeSelf);
        Assert.False(PanelButton(f, Names.RestartBtn).activeSelf);
        Assert.True(PanelButton(f, Names.PenaltyKicksBtn).activeSelf);
        Assert.Equal(Names.PenaltyKicksBtn, f.WorldUnder(PanelButton(f, Names.PenaltyKicksBtn))?.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drawn_tie_taken_to_penalties_is_decided_there_and_continue_leads_back_to_the_cup(bool playerWins)
    {
        using var f = IntoTheCup(team: 8);
        int opponent = f.prefs.GetInt(Keys.TournamentTeams + "1");
        PlayTie(f, 8, opponent, 1, 1);
        f.Tap(Names.PenaltyKicksBtn);
        f.RunUntil(() => f.screenName == ScreenNames.Penalty, 1f, "the shoot-out after the draw");
        Assert.Equal((8, opponent, 1), (f.prefs.GetInt(Keys.PlayerFlag), f.prefs.GetInt(Keys.OpponentFlag), f.prefs.GetInt(Keys.IsCup)));
        var shootOut = new ShootOut(f);
        // the computer's kicks are settled by the referee too, once both discs stand on their spots
        shootOut.WaitForKick();
        f.Tagged(Tags.OpponentAI).SetActive(false);
        for (int frame = 0; frame < 60 * 64 && !GlobalGameManager.gameIsFinished; frame++)
        {
            if (shootOut.KickDue) shootOut.Referee(goal: ShootOut.FirstSideKicks == playerWins);
            else f.Step();
        }
        Assert.True(GlobalGameManager.gameIsFinished, "the shoot-out is decided");
        f.Step();
        int result = playerWins ? 1 : 0;
        Assert.Equal((result, 1, 0), (f.prefs.GetInt(Keys.TorunamentMatchResult), f.prefs.GetInt(Keys.TorunamentLevel), f.prefs.GetInt(Keys.IsCup)));
        BackToTheCup(f);
        Assert.Equal(playerWins ? "Continue" : "Exit", Text(TournamentTests.ManagerOf(f).btnStartText));
        Assert.Equal(playerWins ? 8 : opponent, f.prefs.GetInt(Keys.WinnersLevelA + "0"));
    }

    [Theory]
    [InlineData(1, 1)] // drawn: only the shoot-out may settle it
    [InlineData(1, 0)] // decided
    public void Neither_R_nor_a_restart_button_replays_a_drawn_or_decided_tie(int playerGoals, int opponentGoals)
    {
        using var f = IntoTheCup(team: 6);
        PlayTie(f, 6, f.prefs.GetInt(Keys.TournamentTeams + "1"), playerGoals, opponentGoals);
        var ggm = Ggm(f);
        var cup = CupKeys(f.prefs).ToDictionary(k => k, k => f.prefs.GetInt(k));
        int coins = f.prefs.GetInt(Keys.PlayerMoney);

        f.PressKey(Key.R);
        f.RunFor(0.5f);
        Assert.Same(ggm, Ggm(f));
        Assert.False(PanelButton(f, Names.RestartBtn).activeSelf);
        // paused at full time: the pause panel offers no restart, and says so
        f.PressKey(Key.P);
        Assert.True(PauseOf(f).isPaused);
        Assert.Null(GameObject.Find(Names.RestartBtn));
        Assert.Equal(PauseManager.KeysWithoutRestart, f.Object(PauseManager.KeysLine).GetComponent<TextMesh>()!.text);
        // its row closes up: MENU stands where RESTART stood, and takes the taps there
        var rows = PauseOf(f).pausePlane!.transform.children.ToDictionary(c => c.gameObject.name, c => c);
        Assert.Equal(rows[Names.RestartBtn].localPosition.Y, rows[Names.MenuBtn].localPosition.Y, 3);
        Assert.Equal(Names.MenuBtn, f.WorldUnder(rows[Names.MenuBtn].gameObject)?.name);
        f.PressKey(Key.R);
        f.RunFor(0.5f);
        Assert.Same(ggm, Ggm(f));
        f.PressKey(Key.P);

        Assert.Equal(cup, CupKeys(f.prefs).ToDictionary(k => k, k => f.prefs.GetInt(k)));
        Assert.Equal(coins, f.prefs.GetInt(Keys.PlayerMoney));
        bool drawn = playerGoals == opponentGoals;
        Assert.Equal(drawn, PanelButton(f, Names.PenaltyKicksBtn).activeSelf);
        Assert.Equal(!drawn, PanelButton(f, Names.ContinueTournamentBtn).activeSelf);
    }

    private static PauseManager PauseOf(ScreenFixture f) => f.Object(Names.PauseManager).GetComponent<PauseManager>()!;

    [Fact]
    public void A_league_match_played_between_two_ties_leaves_the_cup_where_it_was()
    {
        using var f = IntoTheCup(team: 1);
        int second = f.prefs.GetInt(Keys.TournamentTeams + "1");
        PlayTie(f, 1, second, 2, 0);
        BackToTheCup(f);
        int semiFinalOpponent = f.prefs.GetInt(Keys.WinnersLevelA + "1");
        f.PressKey(Key.Escape);
        f.Step();
        Assert.Equal(ScreenNames.Menu, f.screenName);

        // a league match, lost: its full time raises the cup's level and writes a loss
        f.prefs.SetInt(Keys.IsTournament, 1);
        f.prefs.SetInt(Keys.PlayerFlag + Keys.LeagueSuffix, 11);
        f.prefs.SetInt(Keys.OpponentFlag + Keys.LeagueSuffix, 12);
        Assert.True(f.host.Load(ScreenNames.Game));
        f.RunFor(1.2f);
        GlobalGameManager.opponentGoals = 1;
        GlobalGameManager.gameTimer = f.now + 0.5f;
        f.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "the league match's full time");
        Assert.Equal((0, 2), (f.prefs.GetInt(Keys.TorunamentMatchResult), f.prefs.GetInt(Keys.TorunamentLevel)));

        Assert.True(f.host.Load(ScreenNames.Menu));
        f.Tap(Names.CupBtn);
        f.RunUntil(() => f.screenName == ScreenNames.Tournament, 1.5f, "the cup again");
        Assert.Equal(1, TournamentManager.torunamentLevel);
        Assert.Equal("Continue", Text(TournamentTests.ManagerOf(f).btnStartText));
        // the quarter-finals stand as they were decided, the player's and the others
        Assert.Equal((1, semiFinalOpponent), (f.prefs.GetInt(Keys.WinnersLevelA + "0"), f.prefs.GetInt(Keys.WinnersLevelA + "1")));
        PlayTie(f, 1, semiFinalOpponent, 1, 0);
        Assert.Equal(2, f.prefs.GetInt(Keys.TorunamentLevel));
    }

    public static TheoryData<int, int, int[]> FullTimes => new()
    {
        // score, then: result, level, cup flag, continue shown, penalty shown, restart shown (-1: not written)
        { 3, 1, [1, 3, 0, 1, 0, 0] },
        { 0, 2, [0, 3, 0, 1, 0, 0] },
        { 1, 1, [-1, 2, 1, 0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(FullTimes))]
    public void A_cup_match_s_full_time_writes_the_result_and_raises_the_level_by_one(int playerGoals, int opponentGoals, int[] expected)
    {
        using var f = new ScreenFixture(ScreenNames.Game, p =>
        {
            p.SetInt(Keys.IsCup, 1);
            p.SetInt(Keys.TorunamentLevel, 2);
            p.SetInt(Keys.CupLevel, 2);
        }, frameTime: Dt);
        f.RunFor(1.2f);
        GlobalGameManager.playerGoals = playerGoals;
        GlobalGameManager.opponentGoals = opponentGoals;
        GlobalGameManager.gameIsFinished = true;
        Ggm(f).manageGameFinishState();
        int result = f.prefs.HasKey(Keys.TorunamentMatchResult) ? f.prefs.GetInt(Keys.TorunamentMatchResult) : -1;
        Assert.Equal(expected, new[]
        {
            result, f.prefs.GetInt(Keys.TorunamentLevel), f.prefs.GetInt(Keys.IsCup),
            PanelButton(f, Names.ContinueTournamentBtn).activeSelf ? 1 : 0, PanelButton(f, Names.PenaltyKicksBtn).activeSelf ? 1 : 0,
            PanelButton(f, Names.RestartBtn).activeSelf ? 1 : 0,
        });
        Assert.Equal(f.prefs.GetInt(Keys.TorunamentLevel), f.prefs.GetInt(Keys.CupLevel));
    }

    [Fact]
    public void A_friendly_with_the_cup_flag_left_clear_is_untouched()
    {
        using var f = new ScreenFixture(ScreenNames.Game, p => p.SetInt(Keys.TorunamentLevel, 1), frameTime: Dt);
        f.RunFor(1.2f);
        GlobalGameManager.playerGoals = 2;
        GlobalGameManager.gameIsFinished = true;
        Ggm(f).manageGameFinishState();
        Assert.Equal(1, f.prefs.GetInt(Keys.TorunamentLevel));
        Assert.False(f.prefs.HasKey(Keys.TorunamentMatchResult));
        Assert.False(PanelButton(f, Names.ContinueTournamentBtn).activeSelf);
        Assert.True(PanelButton(f, Names.RestartBtn).activeSelf);
        Assert.False(PanelButton(f, Names.PenaltyKicksBtn).activeSelf); // a decided friendly has nothing for a shoot-out to settle
    }
}
