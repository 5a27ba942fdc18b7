namespace Dischetto.Game.Tests.Ai;

public class FormationMoveTests
{
    private static Vector3 Slot(int formation, int unit, float dir)
    {
        var p = FormationManager.getPositionInFormation(formation, unit);
        return new Vector3(p.X * dir, p.Y, p.Z);
    }

    private static bool AllCollidersOn(IEnumerable<GameObject> team) => team.All(u => u.GetComponent<DiscCollider>()!.enabled);
    private static bool AnyColliderOn(IEnumerable<GameObject> team) => team.Any(u => u.GetComponent<DiscCollider>()!.enabled);

    [Theory]
    [InlineData(0, 3, 4, 2)]
    [InlineData(1, 3, 4, 2)]
    [InlineData(0, 1, 0, 0)]
    public void Kick_off_glides_every_side_into_its_formation(int mode, int playerFormation, int opponentFormation, int player2Formation)
    {
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.GameMode, mode);
            p.SetInt(Keys.PlayerFormation, playerFormation);
            p.SetInt(Keys.OpponentFormation, opponentFormation);
            p.SetInt(Keys.Player2Formation, player2Formation);
        });
        var second = mode == 1 ? m.players2 : m.opponents;
        int secondFormation = mode == 1 ? player2Formation : opponentFormation;

        m.RunTo(0.5f);
        Assert.False(AnyColliderOn(m.players));
        Assert.False(AnyColliderOn(second));
        var half = m.players[1].transform.position;
        Assert.NotEqual(Slot(playerFormation, 1, 1), half);
        Assert.Equal(-0.5f, half.Z);
        Assert.False(m.playerAi.canChangeFormation); // cleared at the end of start-up

        m.RunTo(1.1f);
        for (int i = 0; i < 5; i++)
        {
            AssertNear(Slot(playerFormation, i, 1), m.players[i].transform.position);
            AssertNear(Slot(secondFormation, i, -1), second[i].transform.position);
        }
        Assert.True(AllCollidersOn(m.players));
        Assert.True(AllCollidersOn(second));
        Assert.True(m.playerAi.canChangeFormation); // set again when the move ends
    }

    [Fact]
    public void A_frame_that_carries_the_glide_past_its_end_lands_exactly_on_the_slots()
    {
        // 0.3 s frames: the glides stand at t = 0.3, 0.6, 0.9, then 1.2, clamped to the end
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFormation, 2), frameTime: 0.3f);
        m.Step(3);
        Assert.NotEqual(Slot(2, 3, 1), m.players[3].transform.position);
        m.Step();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(Slot(2, i, 1), m.players[i].transform.position);
            Assert.Equal(Slot(0, i, -1), m.opponents[i].transform.position);
        }
        Assert.False(AnyColliderOn(m.players)); // the move ends on the frame after
        m.Step();
        Assert.True(AllCollidersOn(m.players));
        Assert.True(AllCollidersOn(m.opponents));
    }

    [Fact]
    public void A_formation_index_outside_the_table_sends_the_team_to_the_centre_at_the_fixed_depth()
    {
        using var m = new MatchFixture(frameTime: 0.25f);
        m.RunTo(1.5f);
        m.opponentAi.StartCoroutine(m.opponentAi.changeFormation(5, 1f));
        m.Step(3); // t = 0.5, 0.75, 1.0 (the first step ran when the move started)
        foreach (var u in m.opponents) Assert.Equal(new Vector3(0f, 0f, -0.5f), u.transform.position);
        Assert.False(AnyColliderOn(m.opponents));
    }

    [Fact]
    public void A_unit_glide_keeps_its_own_depth_and_moves_only_the_first_unit()
    {
        using var m = new MatchFixture(frameTime: 0.25f);
        m.RunTo(1.5f);
        var first = m.players[0];
        first.transform.position = new Vector3(-16f, -0.75f, -0.7f);
        var others = m.players.Skip(1).Select(u => u.transform.position).ToList();
        m.playerAi.StartCoroutine(m.playerAi.goToPosition(m.players, new Vector3(4f, 2f, -9f), 1f));
        Assert.False(first.GetComponent<DiscCollider>()!.enabled);
        m.Step(3);
        Assert.Equal(new Vector3(4f, 2f, -0.7f), first.transform.position);
        m.Step();
        Assert.True(first.GetComponent<DiscCollider>()!.enabled);
        Assert.Equal(others, m.players.Skip(1).Select(u => u.transform.position).ToList());
    }

    public static TheoryData<string, Action<PrefsStore>, int, int, int> Looks => new()
    {
        // name, keys, first side's texture, second side's texture, mode
        { "first run", _ => { }, 0, 0, 0 },
        { "chosen teams", p => { p.SetInt(Keys.PlayerFlag, 7); p.SetInt(Keys.OpponentFlag, 5); }, 7, 5, 0 },
        { "computer team 0 stored", p => p.SetInt(Keys.OpponentFlag, 0), 0, 0, 0 },
        { "two players, second absent", p => { p.SetInt(Keys.GameMode, 1); p.SetInt(Keys.PlayerFlag, 3); }, 3, 1, 1 },
        { "two players, second 0", p => { p.SetInt(Keys.GameMode, 1); p.SetInt(Keys.Player2Flag, 0); }, 0, 0, 1 },
        { "league keys win", p =>
            {
                p.SetInt(Keys.IsTournament, 1);
                p.SetInt(Keys.PlayerFlag, 2); p.SetInt(Keys.OpponentFlag, 3);
                p.SetInt(Keys.PlayerFlag + "League", 4); p.SetInt(Keys.OpponentFlag + "League", 6);
            }, 4, 6, 0 },
        { "league, computer league key absent", p => { p.SetInt(Keys.IsTournament, 1); p.SetInt(Keys.OpponentFlag, 3); }, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Set_up_names_numbers_and_dresses_the_units(string name, Action<PrefsStore> keys, int firstTexture, int secondTexture, int mode)
    {
        using var m = new MatchFixture(keys);
        m.Step();
        var second = mode == 1 ? m.players2 : m.opponents;
        string secondPrefix = mode == 1 ? "Player2Unit-" : "Opponent-Player-";
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("PlayerUnit-" + (i + 1), m.players[i].name);
            Assert.Equal(i + 1, m.players[i].GetComponent<playerController>()!.unitIndex);
            Assert.Same(m.flags[firstTexture], m.TextureOf(m.players[i]));
            Assert.Equal(secondPrefix + (i + 1), second[i].name);
            Assert.Same(m.flags[secondTexture], m.TextureOf(second[i]));
        }
        if (mode == 0) Assert.Equal(5, m.opponents[4].GetComponent<OpponentUnitController>()!.unitIndex);
        else Assert.Equal(5, m.players2[4].GetComponent<playerController>()!.unitIndex);
        Assert.NotNull(name);
    }

    [Fact]
    public void League_matches_take_the_first_sides_formation_from_the_league_key_but_the_computers_from_the_plain_one()
    {
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.IsTournament, 1);
            p.SetInt(Keys.PlayerFormation, 1);
            p.SetInt(Keys.PlayerFormation + "League", 3);
            p.SetInt(Keys.OpponentFormation, 2);
        });
        m.RunTo(1.1f);
        for (int i = 0; i < 5; i++)
        {
            AssertNear(Slot(3, i, 1), m.players[i].transform.position);
            AssertNear(Slot(2, i, -1), m.opponents[i].transform.position);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, was {actual}");
}
