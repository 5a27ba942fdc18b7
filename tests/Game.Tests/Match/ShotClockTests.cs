namespace Dischetto.Game.Tests.Match;

public class ShotClockTests
{
    private const float Frame = MatchFixture.Dt;

    [Fact]
    public void A_side_with_time_3_loses_the_turn_5_s_after_it_began_while_the_other_bar_stays_full()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, 18)); // Empoli: time 3
        Assert.Equal(5f, m.ggm.p1ShootTime);
        Assert.Equal(11f, m.ggm.p2ShootTime); // the computer's team 0: time 9
        m.Step();
        float turnStart = m.now;
        Assert.True(GlobalGameManager.playersTurn);
        Assert.True(FixtureSelection(m.players) && !FixtureSelection(m.opponents));

        m.RunTo(turnStart + 4.9f);
        Assert.True(GlobalGameManager.playersTurn);
        Assert.Equal(1f - 4.9f / 5f, m.ggm.p1TimeBarCurrentScale, 2);
        Assert.Equal(m.ggm.p1TimeBarCurrentScale, m.p1Bar!.transform.localScale.X);
        Assert.Equal(Vector3.One, m.p2Bar!.transform.localScale);
        Assert.Equal(m.ggm.p2TimeBarInitScale, m.ggm.p2TimeBarCurrentScale);

        m.RunUntil(() => GlobalGameManager.opponentsTurn, 0.5f, "time-out");
        Assert.InRange(m.now - turnStart, 5f - Frame / 2, 5f + 2.5f * Frame);
        Assert.False(GlobalGameManager.playersTurn);
        Assert.Equal(2, GlobalGameManager.round);
        // both bars full again when the turn changes
        Assert.Equal(Vector3.One, m.p1Bar!.transform.localScale);
        Assert.Equal(Vector3.One, m.p2Bar!.transform.localScale);
        Assert.Equal((1f, 1f), (m.ggm.p1TimeBarCurrentScale, m.ggm.p2TimeBarCurrentScale));
        Assert.False(playerController.canShoot);
        Assert.True(FixtureSelection(m.opponents) && !FixtureSelection(m.players));
    }

    private static bool FixtureSelection(List<GameObject> team) => team.TrueForAll(MatchFixture.SelectionShown);

    [Theory]
    // first side's team, second side's team, bar length as built: each side's clock empties after length × (2 + time)
    [InlineData(0, 18, 1f, 11f, 5f)]
    [InlineData(18, 0, 0.5f, 2.5f, 5.5f)]
    [InlineData(20, 19, 1f, 5f, 5f)] // an id outside the table plays with time 3
    public void Without_shots_the_clocks_hand_the_turn_back_and_forth(int firstTeam, int secondTeam, float barScale, float firstTurn, float secondTurn)
    {
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.GameMode, 1);
            p.SetInt(Keys.PlayerFlag, firstTeam);
            p.SetInt(Keys.Player2Flag, secondTeam);
            p.SetInt(Keys.OpponentFlag, 1); // not used with two players
        }, built: () =>
        {
            foreach (var bar in new[] { Names.P1TimeBar, Names.P2TimeBar }) GameObject.Find(bar)!.transform.localScale = new Vector3(barScale, 1f, 1f);
        });
        Assert.Equal((barScale, barScale), (m.ggm.p1TimeBarInitScale, m.ggm.p2TimeBarInitScale));
        Assert.Equal(Vector3.One, m.p1Bar!.transform.localScale);
        m.Step();
        float start = m.now;
        for (int turn = 0; turn < 4; turn++)
        {
            bool first = turn % 2 == 0;
            float length = first ? firstTurn : secondTurn;
            Assert.Equal(first, GlobalGameManager.playersTurn);
            Assert.True(playerController.canShoot); // both sides flick by hand
            m.RunUntil(() => GlobalGameManager.playersTurn != first, length + 0.5f, $"time-out of turn {turn}");
            Assert.InRange(m.now - start, length - Frame / 2, length + 2.5f * Frame);
            Assert.Equal((barScale, barScale), (m.ggm.p1TimeBarCurrentScale, m.ggm.p2TimeBarCurrentScale));
            Assert.Equal(first ? 2 : 1, GlobalGameManager.round);
            start = m.now;
        }
    }

    [Fact]
    public void The_clocks_stand_still_from_a_shot_until_the_next_turn()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunPastKickOff();
        m.Flick(m.players[0], new Vector3(0f, -1.5f, 0f));
        Assert.True(GlobalGameManager.shootHappened);
        float left = m.ggm.p1TimeBarCurrentScale;
        m.RunFor(1.3f);
        Assert.Equal(left, m.ggm.p1TimeBarCurrentScale);
        Assert.True(GlobalGameManager.playersTurn);
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 0.5f, "turn after the shot");
        Assert.False(GlobalGameManager.shootHappened);
        Assert.Equal(1f, m.ggm.p1TimeBarCurrentScale);
    }

    [Fact]
    public void A_time_out_during_a_drag_passes_the_turn_and_the_release_does_not_shoot()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, 18));
        m.RunPastKickOff();
        var unit = m.players[3];
        var start = unit.transform.position;
        m.Pull(unit, start + new Vector3(-2.5f, 0f, 0f));
        Assert.True(m.AimShown);
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 5f, "time-out while dragging");
        m.Step(3); // still holding
        m.Release();
        Assert.False(m.AimShown);
        Assert.Empty(m.Numbers("shoot power: "));
        Assert.Equal(Vector3.Zero, m.Body(unit).velocity);
        Assert.Equal(start, unit.transform.position);
        // the computer takes its turn as usual
        m.RunUntil(() => m.Lines(" shot the ball with a power of ").Count == 1, 1.2f, "computer shot");
    }
}
