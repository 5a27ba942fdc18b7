using Dischetto.Game.Data;

namespace Dischetto.Game.Ai;

/// <summary>The glides both unit movers share: a whole team into a formation, or one unit to a spot.</summary>
internal static class UnitMoves
{
    public static IEnumerator changeFormation(List<GameObject> team, int formationIndex, float speed, float dirX, Action onFinished)
    {
        var starts = new Vector3[team.Count];
        for (int i = 0; i < team.Count; i++)
        {
            starts[i] = team[i].transform.position;
            SetColliders(team[i], false);
        }
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime * speed;
            float s = MathUtil.SmoothStep01(t);
            for (int i = 0; i < team.Count; i++)
            {
                var p = FormationManager.getPositionInFormation(formationIndex, i);
                var st = starts[i];
                team[i].transform.position = new Vector3(p.X * dirX * s + st.X * (1f - s), p.Y * s + st.Y * (1f - s), FormationManager.fixedZ);
            }
            yield return null;
        }
        onFinished();
        foreach (var unit in team) SetColliders(unit, true);
    }

    public static IEnumerator goToPosition(List<GameObject> units, Vector3 pos, float speed)
    {
        if (units.Count == 0) yield break;
        var unit = units[0];
        var start = unit.transform.position;
        SetColliders(unit, false);
        // the walk carries the disc: a run it still had (a kicker after its kick) ends here
        var body = unit.GetComponent<Rigidbody>();
        if (body is { isKinematic: false })
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime * speed;
            float s = MathUtil.SmoothStep01(t);
            unit.transform.position = new Vector3(pos.X * s + start.X * (1f - s), pos.Y * s + start.Y * (1f - s), start.Z);
            yield return null;
        }
        SetColliders(unit, true);
    }

    private static void SetColliders(GameObject unit, bool on)
    {
        var c = unit.GetComponent<Collider>();
        if (c is not null) c.enabled = on;
    }

    /// <summary>Puts a team texture on a unit; an id with no flag is reported and leaves the unit as it is.</summary>
    public static void SetFlag(GameObject unit, IReadOnlyList<Texture> flags, int id)
    {
        var r = unit.GetComponent<MeshRenderer>();
        if (r is null) return;
        if (id < 0 || id >= flags.Count)
        {
            Log.Warning($"team id {id} has no flag; '{unit.name}' keeps its look");
            return;
        }
        r.material.mainTexture = flags[id];
    }
}
