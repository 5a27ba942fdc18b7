using Dischetto.Engine;
using Dischetto.Game.Ai;
using Dischetto.Game.Data;
using Dischetto.Game.Match;
using Dischetto.Game.Screens;

namespace Dischetto.Bench.Feel;

/// <summary>
/// A scripted first side that plays like a keen beginner: once the ball has about settled it picks
/// the point of the goal mouth with the clearest straight line from the ball, takes the disc best
/// placed behind the ball for it and strikes, with the strongest pull and a hand that is off by up
/// to a degree and a half. It has its own random numbers, so the game's are left to the game.
/// </summary>
public sealed class ScriptedStriker
{
    private readonly Random _rng;
    private readonly float _teamPower;
    private int _phase;
    private float _turnSeen = -1f;
    private Vector3 _pullPoint;

    public ScriptedStriker(int seed, int team = 0)
    {
        _rng = new Random(seed);
        _teamPower = TeamsManager.getTeamSettings(team).power;
    }

    public int shots { get; private set; }

    /// <summary>Call before every frame.</summary>
    public void Tick(FeelRun run)
    {
        var host = run.host;
        switch (_phase)
        {
            case 0:
                if (!FeelRun.HumanMayShoot() || !FeelRun.Settled())
                {
                    _turnSeen = -1f;
                    return;
                }
                if (_turnSeen < 0f) _turnSeen = run.now;
                // a player waits for the ball to settle, but not for ever
                float speed = run.ball.GetComponent<Rigidbody>()!.velocity.Length();
                if (run.now - _turnSeen < 0.4f || (speed > 0.5f && run.now - _turnSeen < 2.5f)) return;
                var unit = Choose(run.ball.transform.position, out var dir);
                var u = unit.transform.position;
                _pullPoint = u - dir * FeelRun.StrongestPull(_teamPower);
                host.PointerDown(host.WorldToScreen(u));
                _phase = 1;
                break;
            case 1:
                host.PointerMove(host.WorldToScreen(_pullPoint));
                _phase = 2;
                break;
            case 2:
                _phase = 3; // held one frame so the last drag step reads the final point
                break;
            default:
                host.PointerUp(host.WorldToScreen(_pullPoint));
                shots++;
                _phase = 0;
                _turnSeen = -1f;
                break;
        }
    }

    /// <summary>Of nine points across the mouth, the one whose line from the ball passes furthest from every disc.</summary>
    private Vector3 ClearestAim(Vector3 ball)
    {
        float inner = MatchPhysics.GoalHalfWidth - MatchPhysics.PostSize * 0.5f - FeelRun.BallRadius;
        var best = new Vector3(MatchPhysics.HalfLength, MatchPhysics.CenterY, MatchPhysics.PlayZ);
        float bestClearance = float.MinValue;
        for (int i = 0; i < 9; i++)
        {
            float y = MatchPhysics.CenterY + (i / 4f - 1f) * inner * 0.85f;
            var aim = new Vector3(MatchPhysics.HalfLength, y, MatchPhysics.PlayZ);
            float clearance = float.MaxValue;
            foreach (var team in new[] { PlayerAI.playerTeam, OpponentAI.myTeam })
                foreach (var unit in team)
                    if (unit.activeInHierarchy) clearance = Math.Min(clearance, Clearance(ball, aim, unit.transform.position));
            clearance += (float)_rng.NextDouble() * 0.05f; // ties go either way
            if (clearance > bestClearance)
            {
                bestClearance = clearance;
                best = aim;
            }
        }
        return best;
    }

    /// <summary>Another disc stands in the way of this one's run.</summary>
    private static bool PathBlocked(GameObject self, Vector3 from, Vector3 to)
    {
        foreach (var team in new[] { PlayerAI.playerTeam, OpponentAI.myTeam })
            foreach (var unit in team)
            {
                if (unit == self || !unit.activeInHierarchy) continue;
                var d = to - from;
                float t = Math.Clamp(Vector3.Dot(unit.transform.position - from, d) / d.LengthSquared(), 0f, 1f);
                if (Vector3.Distance(from + d * t, unit.transform.position) < 2f * FeelRun.UnitRadius) return true;
            }
        return false;
    }

    /// <summary>A disc's centre can stand there, inside the walls.</summary>
    private static bool Reachable(Vector3 p) =>
        MathF.Abs(p.Y - MatchPhysics.CenterY) <= MatchPhysics.HalfWidth - FeelRun.UnitRadius
        && MathF.Abs(p.X) <= MatchPhysics.HalfLength - FeelRun.UnitRadius;

    /// <summary>How far a disc's centre is from the ball's path, beyond touching; discs behind the ball do not count.</summary>
    private static float Clearance(Vector3 from, Vector3 to, Vector3 disc)
    {
        var d = to - from;
        float t = Vector3.Dot(disc - from, d) / d.LengthSquared();
        if (t <= 0f) return float.MaxValue;
        var nearest = from + d * Math.Min(t, 1f);
        return Vector3.Distance(nearest, disc) - FeelRun.UnitRadius - FeelRun.BallRadius;
    }

    private GameObject Choose(Vector3 ball, out Vector3 direction)
    {
        var aim = ClearestAim(ball);
        if (!Reachable(StrikeGeometry.ContactPoint(ball, aim, FeelRun.UnitRadius, FeelRun.BallRadius)))
        {
            // against a wall: play it along the wall towards the goal end
            float inward = ball.Y > MatchPhysics.CenterY ? -1f : 1f;
            aim = new Vector3(ball.X + 6f, ball.Y + inward * 0.8f, MatchPhysics.PlayZ);
        }
        GameObject? best = null, nearest = null;
        float bestCost = float.MaxValue, nearestDistance = float.MaxValue;
        foreach (var unit in PlayerAI.playerTeam)
        {
            var s = unit.transform.position;
            float d = Vector3.Distance(s, ball);
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = unit;
            }
            float angle = StrikeGeometry.ApproachAngle(s, ball, aim, FeelRun.UnitRadius, FeelRun.BallRadius);
            if (angle > 70f) continue;
            var contact = StrikeGeometry.ContactPoint(ball, aim, FeelRun.UnitRadius, FeelRun.BallRadius);
            // a square hit and a free run to the ball count for more than a short one
            float cost = Vector3.Distance(s, contact) + angle * 0.15f + (PathBlocked(unit, s, contact) ? 15f : 0f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = unit;
            }
        }
        var chosen = best ?? nearest!;
        direction = StrikeGeometry.ShotDirection(chosen.transform.position, ball, aim, FeelRun.UnitRadius, FeelRun.BallRadius);
        float error = ((float)_rng.NextDouble() * 2f - 1f) * 1.5f * MathF.PI / 180f;
        float c = MathF.Cos(error), sn = MathF.Sin(error);
        direction = new Vector3(direction.X * c - direction.Y * sn, direction.X * sn + direction.Y * c, 0f);
        return chosen;
    }
}
