namespace Dischetto.Game.Data;

/// <summary>The five formations' slots for the first side's half; other sides mirror x.</summary>
public static class FormationManager
{
    public static int formations = 5;
    public static float fixedZ = -0.5f;
    public static float yFixer = -0.75f;

    private static readonly Vector2[,] s_slots =
    {
        { new(-16, 0), new(-11, 5), new(-11, -5), new(-5.5f, 2), new(-5.5f, -2) },
        { new(-16, 0), new(-10.5f, 0), new(-8, 3.5f), new(-8, -3.5f), new(-4, 0) },
        { new(-16, 0), new(-12, 3.5f), new(-12, -3.5f), new(-7, 0), new(-4, 0) },
        { new(-16, 0), new(-12, 5.5f), new(-12, 2), new(-12, -2), new(-12, -5.5f) },
        { new(-16, 0), new(-13.5f, 2.5f), new(-10, 4.5f), new(-6, 5.5f), new(-2.5f, 5.5f) },
    };

    /// <summary>The slot with <see cref="yFixer"/> and <see cref="fixedZ"/> applied; (0, 0, 0) for an index outside the table.</summary>
    public static Vector3 getPositionInFormation(int _formationIndex, int _UnitIndex)
    {
        if (_formationIndex < 0 || _formationIndex >= s_slots.GetLength(0) || _UnitIndex < 0 || _UnitIndex >= s_slots.GetLength(1))
            return Vector3.Zero;
        var p = s_slots[_formationIndex, _UnitIndex];
        return new Vector3(p.X, p.Y + yFixer, fixedZ);
    }
}
