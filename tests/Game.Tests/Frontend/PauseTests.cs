namespace Dischetto.Game.Tests.Frontend;

/// <summary>Pause and resume on the real match screen, and the buttons of its two panels.</summary>
public sealed class PauseTests
{
    private const float Dt = 1f / 64f;

    private static ScreenFixture Match(Action<PrefsStore>? keys = null) => new(ScreenNames.Game, keys, frameTime: Dt);

    private static PauseManager PauseOf(ScreenFixture f) => f.Object(Names.PauseManager).GetComponent<PauseManager>()!;

    private static GlobalGameManager Ggm(ScreenFixture f) => f.Controller<GlobalGameManager>(Tags.GameController);

    private static string Clock(ScreenFixture f) => Ggm(f).timeText!.GetComponent<TextMesh>()!.text;

    private static void Toggle(ScreenFixture f, string way, bool paused)
    {
        switch (way)
        {
            case "button":
                f.Tap(paused ? Names.ResumeBtn : Names.PauseBtn);
                break;
            case "escape":
                // the back key acts when it comes up
                f.runtime.Input.SetKey(Key.Escape, true);
                f.Step();
                Assert.Equal(paused, PauseOf(f).isPaused);
                f.runtime.Input.SetKey(Key.Escape, false);
                f.Step();
                break;
            default:
                f.PressKey(Key.P);
                break;
        }
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    [InlineData("p")]
    public void Pausing_stops_the_clocks_and_silences_the_game_and_resuming_gives_both_back(string way)
    {
        using var f = Match();
        var pause = PauseOf(f);
        f.RunFor(2.5f);
        string clock = Clock(f);
        Toggle(f, way, paused: false);
        Assert.True(pause.isPaused);
        Assert.Equal(Page.PAUSE, pause.currentPage);
        Assert.Equal((0f, 0f), (Time.timeScale, AudioListener.volume));
        Assert.True(pause.pausePlane!.activeSelf);
        float bar = Ggm(f).p1TimeBarCurrentScale, since = f.now;

        f.RunFor(4f);
        Assert.Equal(clock, Clock(f));
        Assert.Equal(bar, Ggm(f).p1TimeBarCurrentScale);
        Assert.Equal(since, f.now);

        Toggle(f, way, paused: true);
        Assert.False(pause.isPaused);
        Assert.Equal(Page.PLAY, pause.currentPage);
        Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
        Assert.False(pause.pausePlane.activeSelf);
        Assert.Equal(clock, Clock(f));
    }

    [Fact]
    public void A_pause_freezes_a_shot_in_flight_the_turn_that_follows_it_and_the_computers_wait()
    {
        using var f = Match();
        f.RunFor(1.2f);
        var unit = PlayerAI.playerTeam[3];
        var u = unit.transform.position;
        f.DragWorld(u, u + new Vector3(-4f, 0f, 0f));
        Assert.True(GlobalGameManager.shootHappened);
        f.PressKey(Key.P);
        var moving = unit.transform.position;
        var body = unit.GetComponent<Rigidbody>()!;
        Assert.True(body.velocity.Length() > 1f);

        f.RunFor(3f);
        Assert.Equal(moving, unit.transform.position);
        Assert.True(GlobalGameManager.shootHappened);
        Assert.False(GlobalGameManager.opponentsTurn);

        f.PressKey(Key.P);
        f.RunUntil(() => GlobalGameManager.opponentsTurn, 2f, "the computer's turn after the shot");
        Assert.NotEqual(moving, unit.transform.position);

        // the computer waits a second before it shoots; paused, it waits for ever
        f.PressKey(Key.P);
        f.RunFor(3f);
        Assert.Empty(f.Lines("Opponent-Player-"));
        f.PressKey(Key.P);
        f.RunUntil(() => f.log.Exists(l => l.Contains(" shot the ball with a power of ", StringComparison.Ordinal)), 1.5f, "the computer's shot");
    }

    [Fact]
    public void While_paused_nothing_on_the_pitch_can_be_pressed_and_taps_elsewhere_change_nothing()
    {
        using var f = Match();
        var pause = PauseOf(f);
        f.RunFor(1.2f);
        var unit = PlayerAI.playerTeam[0];
        Assert.Same(unit, f.WorldUnder(unit));
        // a tap on a unit or on the board is not a button
        f.Tap(unit);
        f.Tap(Names.TimeText);
        Assert.False(pause.isPaused);

        f.Tap(Names.PauseBtn);
        Assert.True(pause.isPaused);
        Assert.Equal("PausePlane-Dim", f.WorldUnder(unit)?.name);
        // the pause button itself is behind the panel now
        f.Tap(Names.PauseBtn);
        Assert.True(pause.isPaused);
        Assert.Equal(ScreenNames.Game, f.screenName);
    }

    public static TheoryData<bool, string, int, int, int, string> PanelButtons => new()
    {
        // full time?, button, stored IsPenaltyPlayed, IsPenalty before and after, screen asked for
        { false, Names.MenuBtn, 0, 1, 0, ScreenNames.Menu },
        { false, Names.RestartBtn, 1, 0, 1, ScreenNames.Game },
        { true, Names.MenuBtn, 0, 1, 0, ScreenNames.Menu },
        { true, Names.RestartBtn, 0, 1, 0, ScreenNames.Game },
        { true, Names.PenaltyKicksBtn, 0, 0, 0, ScreenNames.Penalty },
    };

    [Theory]
    [MemberData(nameof(PanelButtons))]
    public void A_panel_button_resumes_stores_what_it_says_and_asks_for_its_screen(bool fullTime, string button, int penaltyPlayed, int before, int isPenalty, string screen)
    {
        using var f = Match(p => { p.SetInt(Keys.IsPenaltyPlayed, penaltyPlayed); p.SetInt(Keys.IsPenalty, before); });
        var first = Ggm(f);
        f.RunFor(1.2f);
        if (fullTime)
        {
            GlobalGameManager.gameIsFinished = true;
            first.manageGameFinishState();
        }
        else
        {
            f.Tap(Names.PauseBtn);
        }

        f.Tap(button);
        Assert.Equal(isPenalty, f.prefs.GetInt(Keys.IsPenalty));
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(screen, f.screenName);
        Assert.Equal(1f, Time.timeScale);
        if (screen == ScreenNames.Game) Assert.NotSame(first, Ggm(f));
    }

    [Fact]
    public void Continue_after_a_decided_league_match_marks_the_matchday_played_and_asks_for_the_league()
    {
        using var f = Match(p => { p.SetInt(Keys.IsTournament, 1); p.SetInt(Keys.IsPenalty, 0); });
        f.RunFor(1.2f);
        GlobalGameManager.playerGoals = 1;
        GlobalGameManager.gameIsFinished = true;
        Ggm(f).manageGameFinishState();
        f.prefs.SetInt(Keys.IsPenalty, 1);
        f.Tap(Names.ContinueTournamentBtn);
        Assert.Equal((0, 1), (f.prefs.GetInt(Keys.IsPenalty), f.prefs.GetInt(Keys.ShowFixturesResult)));
        f.RunUntil(() => f.screenName == ScreenNames.League, 1f, "the league");
    }

    [Fact]
    public void R_while_paused_restarts_the_match_with_the_sound_back_on()
    {
        using var f = Match();
        var first = Ggm(f);
        f.RunFor(1.5f);
        f.PressKey(Key.P);
        Assert.Equal(0f, AudioListener.volume);
        f.prefs.SetInt(Keys.IsPenalty, 0);
        f.runtime.Input.SetKey(Key.R, true);
        f.Step();
        f.runtime.Input.SetKey(Key.R, false);
        Assert.NotSame(first, Ggm(f));
        Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
        var pause = PauseOf(f);
        Assert.False(pause.isPaused);
        Assert.False(pause.pausePlane!.activeSelf);
        f.RunFor(1.1f);
        Assert.Equal("01 : 59", Clock(f));
    }
}
