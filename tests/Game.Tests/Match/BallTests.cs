using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Tests.Match;

public class BallTests
{
    [Theory]
    [InlineData(0.6f, 0.9f)]
    [InlineData(0.4f, 2f)]
    [InlineData(8f, 0.9f)]
    [InlineData(0f, 2f)]
    public void A_slow_ball_is_braked_harder(float speed, float drag)
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunPastKickOff();
        m.PlaceBall(new Vector3(0f, -0.81f, -0.5f), new Vector3(0f, speed, 0f));
        m.Body(m.ball).drag = drag == 2f ? 0.9f : 2f; // start from the other value
        m.Step();
        Assert.Equal(drag, m.Body(m.ball).drag);
    }

    [Fact]
    public void A_slow_ball_comes_to_rest()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunPastKickOff();
        m.PlaceBall(new Vector3(0f, -0.81f, -0.5f), new Vector3(0f, 0.45f, 0f));
        m.RunFor(3f);
        Assert.True(m.Body(m.ball).velocity.Length() < 0.01f);
    }

    [Fact]
    public void The_ball_is_kept_on_the_playing_plane()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunPastKickOff();
        m.ball.transform.position = new Vector3(3f, 2f, -4f);
        m.Step();
        Assert.Equal(new Vector3(3f, 2f, -0.5f), m.ball.transform.position);
    }

    [Fact]
    public void A_ball_entering_the_net_stops_dead_but_keeps_spinning()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunPastKickOff();
        float placed = m.now;
        m.PlaceBall(new Vector3(17.5f, -0.75f, -0.5f), new Vector3(9f, 0f, 0f), spin: 6f);
        m.RunUntil(() => m.Body(m.ball).velocity == Vector3.Zero, 1f, "ball stopped");
        Assert.Equal(1, GlobalGameManager.playerGoals); // it crossed the goal trigger on the way
        // in the goal, short of its back
        Assert.InRange(m.ball.transform.position.X, P.HalfLength + P.BallDiameter * 0.5f, P.HalfLength + P.GoalDepth - P.BallDiameter * 0.5f);
        // only its own angular drag slows the spin: the net takes none of it
        float dragOnly = 6f * MathF.Exp(-m.Body(m.ball).angularDrag * (m.now - placed));
        Assert.True(m.Body(m.ball).angularVelocity.Z > 0.9f * dragOnly, $"spin {m.Body(m.ball).angularVelocity.Z}");
        m.Step(3);
        Assert.Equal(Vector3.Zero, m.Body(m.ball).velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ball_rings_on_a_post_unless_sound_is_off(bool soundOff)
    {
        using var m = new MatchFixture(p => { p.SetInt(Keys.GameMode, 1); p.SetInt(Keys.IsSoundDisabled, soundOff ? 1 : 0); });
        m.RunPastKickOff();
        var source = m.ball.GetComponent<AudioSource>()!;
        m.PlaceBall(MatchFixture.UpperPost(1f) - new Vector3(2f, 0f, 0f), new Vector3(6f, 0f, 0f));
        m.RunUntil(() => m.Body(m.ball).velocity.X < 0f, 1f, "bounce off the post");
        Assert.Equal(!soundOff, source.isPlaying);
        if (!soundOff) Assert.Same(m.hitPost, source.clip);
    }

    [Fact]
    public void The_ball_knocks_on_the_units_it_strikes_and_units_knock_silently_on_each_other()
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        var player = m.players[3];   // (−5.5, 1.25)
        var opponent = m.opponents[3]; // (5.5, 1.25)
        var playerSound = player.GetComponent<AudioSource>()!;
        var opponentSound = opponent.GetComponent<AudioSource>()!;

        m.PlaceBall(new Vector3(-3f, 1.25f, -0.5f), new Vector3(-6f, 0f, 0f));
        m.RunUntil(() => m.Body(player).velocity.Length() > 0f, 1f, "ball meets the first side's unit");
        Assert.True(playerSound.isPlaying);
        Assert.Same(MatchFixture.UnitHit(player), playerSound.clip);

        m.PlaceBall(new Vector3(3f, 1.25f, -0.5f), new Vector3(6f, 0f, 0f));
        m.RunUntil(() => m.Body(opponent).velocity.Length() > 0f, 1f, "ball meets the computer's unit");
        Assert.True(opponentSound.isPlaying);
        Assert.Same(MatchFixture.UnitHit(opponent), opponentSound.clip);

        var a = m.players[4];  // (−5.5, −2.75)
        var b = m.opponents[4];
        b.transform.position = a.transform.position + new Vector3(P.UnitDiameter + 1f, 0f, 0f); // a disc's width and one apart
        m.Body(b).velocity = Vector3.Zero;
        m.Body(a).velocity = new Vector3(6f, 0f, 0f);
        m.RunUntil(() => m.Body(b).velocity.Length() > 0f, 1f, "units meet");
        Assert.False(a.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(b.GetComponent<AudioSource>()!.isPlaying);
    }
}
