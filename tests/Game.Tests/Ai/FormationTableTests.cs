using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Tests.Ai;

/// <summary>What every formation must be for the match as the pitch is built: its slots on the pitch and apart, the keeper in goal.</summary>
public class FormationTableTests
{
    private const int Slots = 5;
    private const float Radius = P.UnitDiameter * 0.5f;

    public static TheoryData<int> Formations => new() { 0, 1, 2, 3, 4 };

    private static Vector3 Slot(int formation, int unit) => FormationManager.getPositionInFormation(formation, unit);

    [Theory]
    [MemberData(nameof(Formations))]
    public void Every_disc_stands_whole_on_its_sides_half_of_the_pitch_inside_the_cut_corners_at_the_fixed_depth(int formation)
    {
        for (int u = 0; u < Slots; u++)
        {
            var p = Slot(formation, u);
            Assert.Equal(FormationManager.fixedZ, p.Z);
            // room to the wall ahead of the disc's end, to the touchline and to each corner's 45° face
            float toGoalLine = P.HalfLength - MathF.Abs(p.X), toTouchline = P.HalfWidth - MathF.Abs(p.Y - P.CenterY);
            Assert.True(p.X <= -Radius, $"formation {formation}, slot {u} at {p}: over the half-way line");
            Assert.True(toGoalLine >= Radius && toTouchline >= Radius, $"formation {formation}, slot {u} at {p}: off the pitch");
            Assert.True((toGoalLine + toTouchline - P.CornerCut) / MathF.Sqrt(2f) >= Radius, $"formation {formation}, slot {u} at {p}: in a cut corner");
        }
    }

    [Theory]
    [MemberData(nameof(Formations))]
    public void No_two_discs_of_a_formation_overlap(int formation)
    {
        for (int a = 0; a < Slots; a++)
            for (int b = a + 1; b < Slots; b++)
                Assert.True(Vector3.Distance(Slot(formation, a), Slot(formation, b)) >= P.UnitDiameter,
                    $"formation {formation}: slots {a} at {Slot(formation, a)} and {b} at {Slot(formation, b)} overlap");
    }

    [Theory]
    [MemberData(nameof(Formations))]
    public void Slot_0_is_the_keeper_nearer_its_goal_than_any_other_in_front_of_the_middle_of_the_mouth(int formation)
    {
        var keeper = Slot(formation, 0);
        for (int u = 1; u < Slots; u++) Assert.True(keeper.X < Slot(formation, u).X, $"formation {formation}: slot {u} is as deep as the keeper");
        Assert.Equal(P.CenterY, keeper.Y);
    }

    public enum Shape { Mirrored, OneLine, OnePositiveHalf }

    [Theory]
    [InlineData(0, Shape.Mirrored)]
    [InlineData(1, Shape.Mirrored)]
    [InlineData(2, Shape.Mirrored)]
    [InlineData(3, Shape.Mirrored)]
    [InlineData(3, Shape.OneLine)]
    [InlineData(4, Shape.OnePositiveHalf)]
    public void Each_formation_has_its_shape(int formation, Shape shape)
    {
        var outfield = Enumerable.Range(1, Slots - 1).Select(u => Slot(formation, u)).ToList();
        switch (shape)
        {
            case Shape.Mirrored: // every slot has its partner across the centre line
                foreach (var p in outfield)
                    Assert.Contains(outfield.Append(Slot(formation, 0)), q => q.X == p.X && MathF.Abs(q.Y - P.CenterY + (p.Y - P.CenterY)) < 1e-4f);
                break;
            case Shape.OneLine: // across the pitch, one behind the other
                Assert.Single(outfield.Select(p => p.X).Distinct());
                Assert.Equal(outfield.Count, outfield.Select(p => p.Y).Distinct().Count());
                break;
            case Shape.OnePositiveHalf:
                Assert.All(outfield, p => Assert.True(p.Y > P.CenterY, $"formation {formation}: {p} on the negative-y half"));
                break;
        }
    }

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
