namespace Dischetto.Game.Tests.Match;

public class FullTimeTests
{
    public sealed record Case(
        string name, int mode, bool league, bool shootOut, int playerGoals, int opponentGoals,
        int picture, Dictionary<string, int> written, bool continueShown, bool penaltyShown)
    {
        public override string ToString() => name;
    }

    private static Dictionary<string, int> K(params (string key, int value)[] kv) => kv.ToDictionary(p => p.key, p => p.value);

    // stored before the match: 4 wins, 250 coins, cup level 2; no season is stored, so a league
    // match's full time leaves the recording to the league screen
    public static TheoryData<Case> Cases => new()
    {
        new("win 3-2", 0, false, false, 3, 2, 0, K((Keys.PlayerWins, 5), (Keys.PlayerMoney, 350)), false, false),
        new("loss 2-3", 0, false, false, 2, 3, 1, K(), false, false),
        new("draw 2-2", 0, false, false, 2, 2, 4, K(), false, true),
        new("11 goals win even when behind", 0, false, false, 11, 12, 0, K((Keys.PlayerWins, 5), (Keys.PlayerMoney, 350)), false, false),
        new("two players 1-2", 1, false, false, 1, 2, 3, K(), false, false),
        new("two players 2-1", 1, false, false, 2, 1, 2, K(), false, false),
        new("two players 0-0", 1, false, false, 0, 0, 4, K(), false, true),
        new("league lost 0-1", 0, true, false, 0, 1, 1,
            K((Keys.PlayerScore, 0), (Keys.OpponentScore, 1), (Keys.TorunamentMatchResult, 0), (Keys.TorunamentLevel, 3), (Keys.ShowFixturesResult, 1)), true, false),
        new("league won 3-1", 0, true, false, 3, 1, 0,
            K((Keys.PlayerScore, 3), (Keys.OpponentScore, 1), (Keys.TorunamentMatchResult, 1), (Keys.TorunamentLevel, 3),
              (Keys.PlayerWins, 5), (Keys.PlayerMoney, 350), (Keys.ShowFixturesResult, 1)), true, false),
        new("league draw 1-1", 0, true, false, 1, 1, 4, K((Keys.PlayerScore, 1), (Keys.OpponentScore, 1), (Keys.ShowFixturesResult, 1)), true, true),
        new("league shoot-out won 4-3", 0, true, true, 4, 3, 0,
            K((Keys.PlayerScore, 4), (Keys.OpponentScore, 3), (Keys.TorunamentMatchResult, 1), (Keys.TorunamentLevel, 3),
              (Keys.PlayerWins, 5), (Keys.PlayerMoney, 350), (Keys.IsPenaltyPlayed, 1), (Keys.ShowFixturesResult, 1)), true, false),
        new("two players in a league 2-0", 1, true, false, 2, 0, 2, K((Keys.PlayerScore, 2), (Keys.OpponentScore, 0)), false, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Full_time_shows_the_result_and_writes_its_keys(Case c)
    {
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.GameMode, c.mode);
            p.SetInt(Keys.IsTournament, c.league ? 1 : 0);
            p.SetInt(Keys.IsPenalty, c.shootOut ? 1 : 0);
            p.SetInt(Keys.PlayerWins, 4);
            p.SetInt(Keys.PlayerMoney, 250);
            p.SetInt(Keys.TorunamentLevel, 2);
        });
        m.Step();
        var before = m.prefs.Keys.ToDictionary(k => k, k => m.prefs.GetInt(k));
        GlobalGameManager.playerGoals = c.playerGoals;
        GlobalGameManager.opponentGoals = c.opponentGoals;
        GlobalGameManager.gameIsFinished = true;
        m.ggm.manageGameFinishState();

        Assert.True(m.statusPlane.activeSelf);
        Assert.Same(m.statusModes[c.picture], m.TextureOf(m.statusPicture));
        var after = m.prefs.Keys.ToDictionary(k => k, k => m.prefs.GetInt(k));
        var changed = after.Where(kv => !before.TryGetValue(kv.Key, out var v) || v != kv.Value).ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(c.written.OrderBy(kv => kv.Key), changed.OrderBy(kv => kv.Key));
        Assert.Equal(c.continueShown, m.continueButton.activeSelf);
        Assert.Equal(c.penaltyShown, m.penaltyButton.activeSelf);
    }

    [Fact]
    public void A_win_on_the_clock_is_declared_and_paid_once()
    {
        using var m = new MatchFixture();
        m.RunTo(120f - MatchFixture.Dt);
        Assert.False(GlobalGameManager.goalHappened);
        GlobalGameManager.playerGoals = 3;
        GlobalGameManager.opponentGoals = 2;
        m.Step();
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Same(m.statusModes[0], m.TextureOf(m.statusPicture));
        m.RunFor(10f);
        Assert.Equal((1, 100), (m.prefs.GetInt(Keys.PlayerWins), m.prefs.GetInt(Keys.PlayerMoney)));
        Assert.False(m.prefs.HasKey(Keys.PlayerScore));
    }

    [Fact]
    public void Two_players_on_the_clock_write_nothing()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunTo(120f - MatchFixture.Dt);
        var keys = m.prefs.Keys.ToList();
        GlobalGameManager.playerGoals = 1;
        GlobalGameManager.opponentGoals = 2;
        m.Step();
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Same(m.statusModes[3], m.TextureOf(m.statusPicture));
        Assert.Equal(keys, m.prefs.Keys.ToList());
        Assert.Equal(1, m.prefs.GetInt(Keys.GameMode));
    }
}

public sealed class FullTimeSaveTests
{
    [Fact]
    public void A_win_and_its_coins_are_on_disk_as_soon_as_full_time_is_declared()
    {
        using var folder = new Dischetto.Game.Tests.Competitions.TempFolder("full-time-save");
        string file = folder.File("prefs.json");
        using (var f = new ScreenFixture(ScreenNames.Game, prefs: new PrefsStore(file)))
        {
            f.RunFor(1.2f);
            GlobalGameManager.playerGoals = 2;
            GlobalGameManager.gameIsFinished = true;
            f.host.runtime.Objects.First(o => o.CompareTag(Tags.GameController)).GetComponent<GlobalGameManager>()!.manageGameFinishState();
            // read back while the match screen is still up: no screen change has saved it yet
            var onDisk = new PrefsStore(file);
            Assert.Equal((1, 100), (onDisk.GetInt(Keys.PlayerWins), onDisk.GetInt(Keys.PlayerMoney)));
        }
    }
}
