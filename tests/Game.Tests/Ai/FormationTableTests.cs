namespace Dischetto.Game.Tests.Ai;

public class FormationTableTests
{
    // (x, y) before the y offset, formation by formation, slot by slot
    private static readonly float[,,] s_slots =
    {
        { { -16, 0 }, { -11, 5 }, { -11, -5 }, { -5.5f, 2 }, { -5.5f, -2 } },
        { { -16, 0 }, { -10.5f, 0 }, { -8, 3.5f }, { -8, -3.5f }, { -4, 0 } },
        { { -16, 0 }, { -12, 3.5f }, { -12, -3.5f }, { -7, 0 }, { -4, 0 } },
        { { -16, 0 }, { -12, 5.5f }, { -12, 2 }, { -12, -2 }, { -12, -5.5f } },
        { { -16, 0 }, { -13.5f, 2.5f }, { -10, 4.5f }, { -6, 5.5f }, { -2.5f, 5.5f } },
    };

    [Fact]
    public void Every_slot_of_every_formation_has_the_y_offset_and_the_fixed_depth()
    {
        for (int f = 0; f < 5; f++)
            for (int u = 0; u < 5; u++)
                Assert.Equal(new Vector3(s_slots[f, u, 0], s_slots[f, u, 1] - 0.75f, -0.5f), FormationManager.getPositionInFormation(f, u));
    }

    [Fact]
    public void Formation_3_puts_the_outfield_units_in_one_line()
    {
        float[] ys = { 4.75f, 1.25f, -2.75f, -6.25f };
        for (int u = 1; u <= 4; u++)
            Assert.Equal(new Vector3(-12f, ys[u - 1], -0.5f), FormationManager.getPositionInFormation(3, u));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Slot_0_is_the_deepest_in_every_formation(int formation) =>
        Assert.Equal(new Vector3(-16f, -0.75f, -0.5f), FormationManager.getPositionInFormation(formation, 0));

    [Theory]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 5)]
    [InlineData(0, -1)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Indices_outside_the_table_give_the_zero_position_without_offsets(int formation, int unit) =>
        Assert.Equal(Vector3.Zero, FormationManager.getPositionInFormation(formation, unit));

    [Fact]
    public void The_table_defaults() =>
        Assert.Equal((5, -0.5f, -0.75f), (FormationManager.formations, FormationManager.fixedZ, FormationManager.yFixer));
}
