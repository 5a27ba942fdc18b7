using Dischetto.Game.Competitions;
using Dischetto.Game.Screens;
using GameArt = Dischetto.Game.Art.GameArt;

namespace Dischetto.Game.Tests.Competitions;

/// <summary>The cup screen booted from its own builder: the draw, every level and label, the buttons' keys and where they lead.</summary>
public sealed class TournamentTests
{
    private const float Dt = 1f / 64f;

    internal static ScreenFixture Cup(Action<PrefsStore>? keys = null, int seed = 7) => new(ScreenNames.Tournament, keys, frameTime: Dt, seed: seed);

    internal static TournamentManager ManagerOf(ScreenFixture f) => f.Object(Names.TournamentManager).GetComponent<TournamentManager>()!;

    // a cup under way, player's team 5: its quarter-final winners, its finalists
    internal static readonly int[] Entrants = [5, 0, 1, 2, 3, 4, 6, 7];
    internal static readonly int[] QuarterWinners = [5, 1, 3, 6];
    internal static readonly int[] Finalists = [5, 3];

    /// <summary>The store of a cup at that level, the player's last match won or lost, as the cup itself wrote it.</summary>
    internal static void AtLevel(PrefsStore p, int level, int result)
    {
        for (int s = 0; s < 8; s++) p.SetInt(Keys.TournamentTeams + s, Entrants[s]);
        if (level >= 2)
        {
            for (int k = 0; k < 4; k++) p.SetInt(Keys.WinnersLevelA + k, QuarterWinners[k]);
            for (int k = 0; k < 4; k++) p.SetInt(Keys.MatchResultsLevelA + k, 1);
        }
        if (level >= 3)
        {
            for (int i = 0; i < 2; i++) p.SetInt(Keys.WinnersLevelB + i, Finalists[i]);
            for (int i = 0; i < 2; i++) p.SetInt(Keys.MatchResultsLevelB + i, 1);
        }
        p.SetInt(Keys.PlayerFlag, Entrants[0]);
        p.SetInt(Keys.TorunamentLevel, level);
        p.SetInt(Keys.TorunamentMatchResult, result);
        p.SetInt(Keys.CupLevel, level);
        p.SetInt(Keys.CupMatchResult, result);
    }

    private static int[] Stored(PrefsStore p, string key, int count) => Enumerable.Range(0, count).Select(i => p.GetInt(key + i)).ToArray();

    private static Texture? Shown(GameObject slot) => slot.GetComponent<MeshRenderer>()!.material.mainTexture;

    private static string Label(TournamentManager cup) => cup.btnStartText!.GetComponent<TextMesh>()!.text;

    /// <summary>Every key the cup keeps, to check that a cup's end leaves none.</summary>
    internal static IEnumerable<string> CupKeys(PrefsStore p) => p.Keys.Where(k =>
        k.StartsWith("Torunament", StringComparison.Ordinal) || k.StartsWith("Tournament", StringComparison.Ordinal)
        || k.StartsWith("MatchResultsLevel", StringComparison.Ordinal) || k.StartsWith("WinnersLevel", StringComparison.Ordinal)
        || k.StartsWith("Cup", StringComparison.Ordinal) || k == Keys.IsCup);

    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 4, 5, 6, 7 })]
    [InlineData(12, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(7, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    public void The_draw_puts_the_player_first_and_seven_of_the_teams_0_to_7_after_it(int player, int[] others)
    {
        var orders = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var f = Cup(p => p.SetInt(Keys.PlayerFlag, player), seed);
            var cup = ManagerOf(f);
            var drawn = Stored(f.prefs, Keys.TournamentTeams, 8);
            Assert.Equal(player, drawn[0]);
            Assert.Equal(others, drawn.Skip(1).Order().ToArray());
            orders.Add(string.Join(",", drawn));
            for (int s = 0; s < 8; s++) Assert.Same(GameArt.Shared.TeamFlags[drawn[s]], Shown(cup.LevelATeams[s]));
            Assert.All(cup.LevelBTeams.Concat(cup.LevelCTeams).Concat(cup.LevelDTeams), s => Assert.False(s.GetComponent<MeshRenderer>()!.enabled));
            Assert.Equal("Start", Label(cup));
            Assert.True(cup.btnStart!.GetComponent<BoxCollider>()!.enabled);
            Assert.True(cup.btnExit!.activeSelf);
        }
        Assert.True(orders.Count > 1, "every start at level 0 draws anew");
    }

    [Fact]
    public void A_start_at_level_0_deletes_what_an_earlier_cup_left_and_a_stored_team_outside_the_table_plays_as_team_0()
    {
        using var f = Cup(p =>
        {
            p.SetString(Keys.PlayerFlag, "Napoli");
            p.SetInt(Keys.WinnersLevelA + 2, 9);
            p.SetInt(Keys.MatchResultsLevelB + 1, 1);
        });
        Assert.Equal(0, f.prefs.GetInt(Keys.TournamentTeams + "0"));
        Assert.False(f.prefs.HasKey(Keys.WinnersLevelA + 2));
        Assert.False(f.prefs.HasKey(Keys.MatchResultsLevelB + 1));
        Assert.Single(f.log, l => l.Contains($"'{Keys.PlayerFlag}'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A level the cup cannot use (text, a number past 32 bits) reads as no cup, with a warning, and
    /// stays in the file as it was through the draw and a give-up; the cup's next write replaces it.
    /// </summary>
    [Theory]
    [InlineData("\"2\"", "cup: 'TorunamentLevel' holds the text \"2\", not a number")]
    [InlineData("99999999999", "preferences: key 'TorunamentLevel' holds the number 99999999999")]
    public void A_level_the_cup_cannot_use_reads_as_no_cup_with_a_warning_and_stays_in_the_file(string raw, string warning)
    {
        using var dir = new TempFolder("cup-odd-level");
        string file = dir.File("prefs.json");
        File.WriteAllText(file, "{ \"TorunamentLevel\": " + raw + ", \"PlayerFlag\": 5 }");
        string Stored()
        {
            Assert.True(Runtime.Current.Prefs.Save());
            return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))![Keys.TorunamentLevel]!.ToJsonString();
        }

        var warnings = new List<string>();
        void Sink(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        Log.lineWritten += Sink;
        try
        {
            using (var f = new ScreenFixture(ScreenNames.Tournament, prefs: new PrefsStore(file), frameTime: Dt))
            {
                Assert.Equal(0, TournamentManager.torunamentLevel);
                Assert.Equal("Start", Label(ManagerOf(f)));
                Assert.Equal(5, f.prefs.GetInt(Keys.TournamentTeams + "0"));
                Assert.Equal(raw, Stored());
                f.Tap(Names.BtnExit);
                f.RunUntil(() => f.screenName == ScreenNames.Menu, 1f, "the menu after giving up");
                Assert.Equal(raw, Stored());
            }
            Assert.Single(warnings, l => l.StartsWith(warning, StringComparison.Ordinal));

            using (var f = new ScreenFixture(ScreenNames.Tournament, prefs: new PrefsStore(file), frameTime: Dt))
            {
                TournamentManager.reportCupMatch(won: true);
                Assert.Equal("1", Stored());
            }
        }
        finally
        {
            Log.lineWritten -= Sink;
        }
    }

    public static TheoryData<int, int, string, bool> Levels => new()
    {
        { 1, 1, "Continue", true },
        { 1, 0, "Exit", false },
        { 2, 1, "Continue", true },
        { 2, 0, "Exit", false },
        { 3, 1, "Finish", false },
        { 3, 0, "Oh No!!", false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_shows_what_is_decided_with_its_label_and_the_exit_button_only_on_the_winning_way(int level, int result, string label, bool exitShown)
    {
        using var f = Cup(p => AtLevel(p, level, result));
        var cup = ManagerOf(f);
        Assert.Equal(level, TournamentManager.torunamentLevel);
        Assert.Equal(label, Label(cup));
        Assert.True(cup.btnStart!.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(exitShown, cup.btnExit!.activeSelf);

        var flags = GameArt.Shared.TeamFlags;
        for (int s = 0; s < 8; s++) Assert.Same(flags[Entrants[s]], Shown(cup.LevelATeams[s]));
        var b = Stored(f.prefs, Keys.WinnersLevelA, 4);
        for (int k = 0; k < 4; k++)
        {
            // each quarter-final's winner is the first team of the tie exactly when its result says so
            int first = f.prefs.GetInt(Keys.MatchResultsLevelA + k);
            Assert.Equal(Entrants[first == 1 ? 2 * k : 2 * k + 1], b[k]);
            Assert.True(cup.LevelBTeams[k].GetComponent<MeshRenderer>()!.enabled);
            Assert.Same(flags[b[k]], Shown(cup.LevelBTeams[k]));
        }
        Assert.Equal(level == 1 ? result : 1, f.prefs.GetInt(Keys.MatchResultsLevelA + "0"));
        Assert.Equal(level >= 2, cup.LevelCTeams[0].GetComponent<MeshRenderer>()!.enabled);
        if (level >= 2) Assert.Equal(level == 2 ? result : 1, f.prefs.GetInt(Keys.MatchResultsLevelB + "0"));
        if (level == 3)
        {
            Assert.True(cup.LevelDTeams[0].GetComponent<MeshRenderer>()!.enabled);
            Assert.Same(flags[Finalists[result == 1 ? 0 : 1]], Shown(cup.LevelDTeams[0]));
        }
        else Assert.False(cup.LevelDTeams[0].GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void A_lost_quarter_final_sends_the_second_team_through()
    {
        using var f = Cup(p => AtLevel(p, 1, 0));
        Assert.Equal(0, f.prefs.GetInt(Keys.MatchResultsLevelA + "0"));
        Assert.Equal(Entrants[1], f.prefs.GetInt(Keys.WinnersLevelA + "0"));
        Assert.Equal("OUT IN THE QUARTER-FINAL", ManagerOf(f).infoText!.text);
    }

    [Theory]
    [InlineData(1, Keys.MatchResultsLevelA, 4, Keys.WinnersLevelA)]
    [InlineData(2, Keys.MatchResultsLevelB, 2, Keys.WinnersLevelB)]
    public void A_rounds_other_ties_are_flipped_once_when_it_is_reached_and_every_later_visit_shows_them(int level, string resultsKey, int ties, string winnersKey)
    {
        var firstVisits = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            // a cup saved before the flips were kept: decided on this first visit, then kept
            using var f = Cup(p => AtLevel(p, level, 1), seed);
            var results = Stored(f.prefs, resultsKey, ties);
            var winners = Stored(f.prefs, winnersKey, ties);
            Assert.Equal(1, results[0]);
            firstVisits.Add(string.Join(",", results.Skip(1)));
            var quarterFinals = Stored(f.prefs, Keys.MatchResultsLevelA, 4);
            for (int visit = 0; visit < 3; visit++)
            {
                Rng.InitState(100 * seed + visit); // the menu, a match, whatever came between
                Assert.True(f.host.Load(ScreenNames.Tournament));
                Assert.Equal(results, Stored(f.prefs, resultsKey, ties));
                Assert.Equal(winners, Stored(f.prefs, winnersKey, ties));
                Assert.Equal(quarterFinals, Stored(f.prefs, Keys.MatchResultsLevelA, 4));
                var next = level == 1 ? ManagerOf(f).LevelBTeams : ManagerOf(f).LevelCTeams;
                for (int k = 0; k < ties; k++) Assert.Same(GameArt.Shared.TeamFlags[winners[k]], Shown(next[k]));
            }
        }
        Assert.True(firstVisits.Count > 1, "the first visit flips the other ties");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_level_that_is_no_round_builds_nothing_and_only_giving_up_works(int level)
    {
        using var f = Cup(p => AtLevel(p, level, 1));
        var cup = ManagerOf(f);
        Assert.Equal("", Label(cup));
        Assert.False(cup.btnStart!.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal("THIS CUP CANNOT GO ON", cup.infoText!.text);
        cup.processStart();
        f.RunFor(1f);
        Assert.Equal(ScreenNames.Tournament, f.screenName);

        f.Tap(Names.BtnExit);
        Assert.Empty(CupKeys(f.prefs));
        f.RunUntil(() => f.screenName == ScreenNames.Menu, 1f, "the menu after giving up");
    }

    [Theory]
    [InlineData(0, Keys.TournamentTeams)]
    [InlineData(1, Keys.WinnersLevelA)]
    [InlineData(2, Keys.WinnersLevelB)]
    public void Start_and_continue_store_the_tie_and_open_the_match_half_a_second_later(int level, string tieKey)
    {
        const int player = 5;
        using var f = Cup(p =>
        {
            if (level == 0) p.SetInt(Keys.PlayerFlag, player);
            else AtLevel(p, level, 1);
            p.SetInt(Keys.GameMode, 1);
        });
        Assert.Equal(player, f.prefs.GetInt(tieKey + "0"));
        int opponent = f.prefs.GetInt(tieKey + "1");
        f.Tap(Names.BtnStart);
        f.RunFor(0.45f);
        Assert.Equal(ScreenNames.Tournament, f.screenName);
        f.RunUntil(() => f.screenName == ScreenNames.Game, 0.2f, "the match");
        Assert.Equal((player, opponent, 0, 1),
            (f.prefs.GetInt(Keys.PlayerFlag), f.prefs.GetInt(Keys.OpponentFlag), f.prefs.GetInt(Keys.GameMode), f.prefs.GetInt(Keys.IsCup)));
    }

    [Fact]
    public void Finish_pays_5000_coins_once_however_often_it_is_tapped_and_the_cup_ends()
    {
        using var f = Cup(p => { AtLevel(p, 3, 1); p.SetInt(Keys.PlayerMoney, 250); });
        var cup = ManagerOf(f);
        Assert.Same(GameArt.Shared.TeamFlags[Finalists[0]], Shown(cup.LevelDTeams[0]));
        f.Tap(Names.BtnStart);
        f.RunFor(0.3f);
        // a second tap once the pulse is over: its action comes after the first one's
        f.Tap(Names.BtnStart);
        f.RunFor(0.3f);
        Assert.Equal(5250, f.prefs.GetInt(Keys.PlayerMoney));
        Assert.Empty(CupKeys(f.prefs));
        cup.processStart();
        f.RunUntil(() => f.screenName == ScreenNames.Menu, 1f, "the menu");
        Assert.Equal(5250, f.prefs.GetInt(Keys.PlayerMoney));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_a_lost_tie_the_main_button_ends_the_cup_without_coins(int level)
    {
        using var f = Cup(p => { AtLevel(p, level, 0); p.SetInt(Keys.PlayerMoney, 40); });
        f.Tap(Names.BtnStart);
        f.RunUntil(() => f.screenName == ScreenNames.Menu, 1f, "the menu");
        Assert.Equal(40, f.prefs.GetInt(Keys.PlayerMoney));
        Assert.Empty(CupKeys(f.prefs));
    }

    [Fact]
    public void Giving_up_deletes_the_cup_at_the_tap_and_the_menu_button_and_the_back_key_keep_it()
    {
        using (var f = Cup(p => AtLevel(p, 2, 1)))
        {
            f.Tap(Names.BtnExit);
            Assert.Empty(CupKeys(f.prefs));
            f.RunFor(0.45f);
            Assert.Equal(ScreenNames.Tournament, f.screenName);
            f.RunUntil(() => f.screenName == ScreenNames.Menu, 0.2f, "the menu after giving up");
        }
        using (var f = Cup(p => AtLevel(p, 2, 1)))
        {
            f.Tap(Names.BackBtn);
            f.RunUntil(() => f.screenName == ScreenNames.Menu, 0.6f, "the menu after the menu button");
            Assert.Equal(2, f.prefs.GetInt(Keys.TorunamentLevel));
            Assert.Equal(QuarterWinners, Stored(f.prefs, Keys.WinnersLevelA, 4));
        }
        using (var f = Cup(p => AtLevel(p, 1, 1)))
        {
            f.PressKey(Key.Escape);
            f.Step();
            Assert.Equal(ScreenNames.Menu, f.screenName);
            Assert.Equal(1, f.prefs.GetInt(Keys.TorunamentLevel));
        }
    }

    [Fact]
    public void Before_the_first_match_the_arrows_change_the_players_team_and_draw_again_and_after_it_they_are_gone()
    {
        using var f = Cup(p => p.SetInt(Keys.PlayerFlag, 19));
        var cup = ManagerOf(f);
        f.Tap(Names.CupTeamRight);
        f.Step();
        Assert.Equal(0, f.prefs.GetInt(Keys.PlayerFlag));
        Assert.Equal(0, f.prefs.GetInt(Keys.TournamentTeams + "0"));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], Stored(f.prefs, Keys.TournamentTeams, 8).Skip(1).Order());
        Assert.Same(GameArt.Shared.TeamFlags[0], Shown(cup.LevelATeams[0]));
        Assert.Equal("Milano Blu", cup.teamSelectorName!.text);
        f.RunFor(0.3f);
        f.Tap(Names.CupTeamLeft);
        f.Step();
        Assert.Equal(19, f.prefs.GetInt(Keys.TournamentTeams + "0"));
    }

    [Fact]
    public void After_the_first_match_the_team_cannot_be_changed()
    {
        using var f = Cup(p => AtLevel(p, 1, 1));
        Assert.False(ManagerOf(f).teamSelector!.activeSelf);
        Assert.Null(GameObject.Find(Names.CupTeamRight));
    }

    [Fact]
    public void A_league_match_between_two_cup_ties_moves_the_cup_nowhere()
    {
        // the cup's quarter-final was won; then a league match was lost, which raised the shared pair
        using (var f = Cup(p => { AtLevel(p, 1, 1); p.SetInt(Keys.TorunamentLevel, 2); p.SetInt(Keys.TorunamentMatchResult, 0); }))
        {
            Assert.Equal(1, TournamentManager.torunamentLevel);
            Assert.Equal("Continue", Label(ManagerOf(f)));
            Assert.Equal((1, 1), (f.prefs.GetInt(Keys.TorunamentLevel), f.prefs.GetInt(Keys.TorunamentMatchResult)));
            Assert.Single(f.log, l => l.StartsWith("cup: level 2 and result 0 were not written by the cup", StringComparison.Ordinal));
        }
        // no cup under way, and a season's worth of league matches behind
        using (var f = Cup(p => { p.SetInt(Keys.TorunamentLevel, 17); p.SetInt(Keys.TorunamentMatchResult, 1); }))
        {
            Assert.Equal(0, TournamentManager.torunamentLevel);
            Assert.Equal("Start", Label(ManagerOf(f)));
        }
    }

    [Theory]
    [InlineData(0, 1, new[] { 0 }, 0)]
    [InlineData(1, 1, new[] { 0, 8 }, 8)]
    [InlineData(1, 0, new[] { 0, 8 }, -1)]
    [InlineData(2, 1, new[] { 0, 8, 12 }, 12)]
    [InlineData(3, 1, new[] { 0, 8, 12, 14 }, -1)]
    public void The_bracket_marks_the_players_team_wherever_it_stands_and_the_tie_to_play_next(int level, int result, int[] marked, int tie)
    {
        using var f = Cup(p => { if (level > 0) AtLevel(p, level, result); else p.SetInt(Keys.PlayerFlag, 5); });
        var cup = ManagerOf(f);
        var shownMarks = Enumerable.Range(0, TournamentManager.SlotCount).Where(s => cup.playerMarks[s].activeSelf).ToArray();
        // a lost quarter-final: the player's team is in slot 0 only; slot 8 is the winner's
        Assert.Equal(result == 1 ? marked : [0], shownMarks);
        Assert.Equal(tie >= 0, cup.tieRings[0].activeSelf);
        if (tie >= 0)
        {
            var slots = cup.LevelATeams.Concat(cup.LevelBTeams).Concat(cup.LevelCTeams).ToArray();
            Assert.Equal(slots[tie].transform.position.X, cup.tieRings[0].transform.position.X, 3);
            Assert.Equal(slots[tie + 1].transform.position.X, cup.tieRings[1].transform.position.X, 3);
        }
        // the losers of decided ties are dimmed, the rest are not
        int dimmed = cup.LevelATeams.Concat(cup.LevelBTeams).Concat(cup.LevelCTeams)
            .Count(s => s.GetComponent<MeshRenderer>()!.material.color == TournamentManager.LoserFlag);
        Assert.Equal(level switch { 0 => 0, 1 => 4, 2 => 6, _ => 7 }, dimmed);
    }

    [Fact]
    public void The_bracket_has_fifteen_named_slots_with_the_upper_levels_switched_off_until_known()
    {
        using var f = Cup();
        for (int s = 0; s < TournamentManager.SlotCount; s++)
        {
            var slot = f.Object(TournamentScreen.SlotName(s));
            Assert.Equal(s < 8, slot.GetComponent<MeshRenderer>()!.enabled);
        }
        Assert.Equal(ScreenNames.Tournament, f.screenName);
        Assert.NotNull(f.Object(Names.BtnStart).GetComponent<BoxCollider>());
    }

#if DEBUG
    [Fact]
    public void Development_keys_stand_in_for_matches_restart_the_cup_and_log_the_bracket()
    {
        using var f = Cup(p => p.SetInt(Keys.PlayerFlag, 2));
        f.PressKey(Key.P);
        Assert.Equal(8, f.Lines("Team ").Count);
        Assert.Equal($"Team 0 Flag Index = 2", f.Lines("Team ")[0]);
        Assert.Equal(4, f.Lines("Winners A ").Count);
        Assert.Equal(2, f.Lines("Winners B ").Count);

        f.PressKey(Key.W);
        f.RunUntil(() => TournamentManager.torunamentLevel == 1, 1f, "the cup again, a quarter-final won");
        Assert.Equal((1, 1), (f.prefs.GetInt(Keys.TorunamentLevel), f.prefs.GetInt(Keys.TorunamentMatchResult)));
        Assert.Equal("Continue", Label(ManagerOf(f)));
        f.PressKey(Key.L);
        f.RunUntil(() => TournamentManager.torunamentLevel == 2, 1f, "the cup again, a semi-final lost");
        Assert.Equal((2, 0), (f.prefs.GetInt(Keys.TorunamentLevel), f.prefs.GetInt(Keys.TorunamentMatchResult)));
        Assert.Equal("Exit", Label(ManagerOf(f)));

        f.PressKey(Key.R);
        f.RunUntil(() => TournamentManager.torunamentLevel == 0, 1f, "a new cup");
        Assert.Equal(0, TournamentManager.torunamentLevel);
        Assert.Equal("Start", Label(ManagerOf(f)));
        Assert.Equal(2, f.prefs.GetInt(Keys.TournamentTeams + "0"));
    }

    [Fact]
    public void W_and_L_do_nothing_once_the_final_is_decided()
    {
        using var f = Cup(p => AtLevel(p, 3, 1));
        f.PressKey(Key.W);
        f.RunFor(0.5f);
        Assert.Equal(3, f.prefs.GetInt(Keys.TorunamentLevel));
    }
#endif
}
