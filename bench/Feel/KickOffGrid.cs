using System.Globalization;
using Dischetto.Engine;
using Dischetto.Game.Ai;
using Dischetto.Game.Data;
using Dischetto.Game.Match;
using Dischetto.Game.Screens;

namespace Dischetto.Bench.Feel;

/// <summary>
/// Every kick-off shot a player could line up: each first-side disc strikes the ball towards aim
/// points across the goal mouth and beyond both posts, at every pull over the range a player uses,
/// for each pair of formations. A shot counts as a free goal when it scores before any computer disc
/// has touched the ball. Around each free goal the grid then tries the shots a hand lands on when it
/// means that one (the release a couple of pixels off, along and across the pull), because a spot a
/// player can find once is only a fault if a hand can repeat it. It also plays the computer's own
/// kick-off, which its rule makes the same every time for a pair of formations and a team's power.
/// </summary>
public static class KickOffGrid
{
    /// <summary>Ghost-ball aims across the mouth: finer than a hand can tell apart at the spot.</summary>
    public const float AimStep = 0.125f;
    /// <summary>How far beyond each post the aims go.</summary>
    public const float BeyondPost = 1.6f;
    public const float PullStep = 0.02f;
    /// <summary>The weakest pull tried; below it no kick-off ball reaches the goal (the bench prints the weakest that scored).</summary>
    public const float PullFloor = 1.2f;
    /// <summary>A hand's reach around a spot: the release up to this many pixels off at 1280×720, along and across the pull.</summary>
    public const float ReachPixels = 2f;
    public const float ReachStepPixels = 0.5f;
    /// <summary>The first side's team: the strongest, whose pulls span every team's impulses.</summary>
    public const int PlayerTeam = 0;

    /// <summary>Runs work items (one text each, one text back) somewhere: here, or in worker processes.</summary>
    public delegate string[] Mapper(string task, IReadOnlyList<string> items);

    public static string[] InProcess(string task, IReadOnlyList<string> items)
    {
        var results = new string[items.Count];
        for (int i = 0; i < items.Count; i++) results[i] = RunItem(task, items[i]);
        return results;
    }

    /// <summary>One work item of <paramref name="task"/> ("row", "reach" or "computer").</summary>
    public static string RunItem(string task, string item)
    {
        var f = item.Split(' ');
        int I(int k) => int.Parse(f[k], CultureInfo.InvariantCulture);
        float F(int k) => float.Parse(f[k], CultureInfo.InvariantCulture);
        switch (task)
        {
            case "row":
                {
                    var aims = f[5..].Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    var row = new char[aims.Length];
                    for (int a = 0; a < aims.Length; a++) row[a] = Shot(I(0), I(1), I(2), I(3), aims[a], F(4)) ? 'X' : '.';
                    return new string(row);
                }
            case "reach":
                {
                    var (goals, shots) = Reach(I(0), I(1), I(2), I(3), F(4), F(5));
                    return Inv($"{goals} {shots}");
                }
            case "computer":
                return ComputerKickOff(I(0), I(1), I(2)) ? "1" : "0";
            default:
                throw new ArgumentException("no such task: " + task, nameof(task));
        }
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    private static string R(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public sealed record Line(int playerFormation, int formation, int disc, float pull, bool[] scored)
    {
        /// <summary>The longest run of adjacent scoring aims.</summary>
        public int WidestRun
        {
            get
            {
                int best = 0, run = 0;
                foreach (bool s in scored)
                {
                    run = s ? run + 1 : 0;
                    best = Math.Max(best, run);
                }
                return best;
            }
        }
    }

    /// <summary>A scoring shot of the grid and what a hand's reach around it gives.</summary>
    public sealed record Spot(int playerFormation, int formation, int disc, float pull, float aimY, int reachGoals, int reachShots)
    {
        public double Share => reachShots == 0 ? 0 : (double)reachGoals / reachShots;
        public override string ToString() =>
            Inv($"formation {playerFormation} v {formation}, disc {disc + 1}, pull {pull:0.00}, aim y {aimY:0.###}: {reachGoals} of {reachShots} within a hand's reach");
    }

    public sealed record Result(List<Line> lines, float[] aims, float aimStep, float[] pulls, List<Spot> spots)
    {
        public int Shots => lines.Sum(l => l.scored.Length);
        public int Goals => lines.Sum(l => l.scored.Count(s => s));
        public int WidestRun => lines.Count == 0 ? 0 : lines.Max(l => l.WidestRun);
        public float WidestWindow => WidestRun * aimStep;
        /// <summary>The spot whose neighbourhood scores most, or null when nothing scored.</summary>
        public Spot? Worst => spots.Count == 0 ? null : spots.MaxBy(s => s.Share);
        public float? WeakestScoringPull => lines.Where(l => l.scored.Any(s => s)).Select(l => (float?)l.pull).Min();
    }

    /// <summary>The aim points' y, centred on the goal, every <paramref name="step"/> out to <paramref name="beyondPost"/> past each post.</summary>
    public static float[] Aims(float step = AimStep, float beyondPost = BeyondPost)
    {
        float reach = MatchPhysics.GoalHalfWidth + beyondPost;
        int n = (int)MathF.Floor(reach / step + 1e-4f);
        var list = new List<float>();
        for (int k = -n; k <= n; k++) list.Add(MatchPhysics.CenterY + k * step);
        return list.ToArray();
    }

    /// <summary>
    /// Aims for a bank shot: the mouth's points (every <paramref name="step"/>, out to <paramref name="beyondPost"/>
    /// past each post) seen in either touchline, where the ball's centre turns.
    /// </summary>
    public static float[] BankAims(float step = AimStep, float beyondPost = 1f)
    {
        float top = MatchPhysics.CenterY + MatchPhysics.HalfWidth - FeelRun.BallRadius;
        float bottom = MatchPhysics.CenterY - MatchPhysics.HalfWidth + FeelRun.BallRadius;
        var mouth = Aims(step, beyondPost);
        var list = new List<float>(mouth.Length * 2);
        foreach (float y in mouth) list.Add(2f * bottom - y);
        foreach (float y in mouth) list.Add(2f * top - y);
        list.Sort();
        return list.ToArray();
    }

    /// <summary>Every pull from <paramref name="from"/> to the longest, every <paramref name="step"/>, with the strongest pull of the team among them.</summary>
    public static float[] Pulls(float from = PullFloor, float? upTo = null, int playerTeam = PlayerTeam, float step = PullStep)
    {
        float to = upTo ?? GlobalGameManager.maxDistance;
        var list = new List<float>();
        int n = (int)MathF.Round((to - from) / step);
        for (int k = 0; k <= n; k++) list.Add(MathF.Round((from + k * step) * 100f) / 100f);
        float strongest = FeelRun.StrongestPull(TeamsManager.getTeamSettings(playerTeam).power);
        if (strongest >= from && strongest <= to && !list.Contains(strongest)) list.Add(strongest);
        list.Sort();
        return list.ToArray();
    }

    /// <summary>The full pull and the strongest: the two pulls a first try uses.</summary>
    public static float[] TwoPulls(int playerTeam = PlayerTeam)
    {
        float strongest = FeelRun.StrongestPull(TeamsManager.getTeamSettings(playerTeam).power);
        return strongest < GlobalGameManager.maxDistance ? new[] { GlobalGameManager.maxDistance, strongest } : new[] { GlobalGameManager.maxDistance };
    }

    /// <summary>
    /// Runs the grid for each first-side formation against each of the computer's, then a hand's
    /// reach around every scoring shot (unless <paramref name="reach"/> is false). The computer keeps
    /// its default team.
    /// </summary>
    public static Result Run(IEnumerable<int>? playerFormations = null, IEnumerable<int>? formations = null,
        float[]? aims = null, float aimStep = AimStep, float[]? pulls = null, bool reach = true, int playerTeam = PlayerTeam, Mapper? map = null)
    {
        map ??= InProcess;
        aims ??= Aims(aimStep);
        pulls ??= Pulls(playerTeam: playerTeam);
        var rows = new List<(int pf, int f, int disc, float pull)>();
        foreach (int pf in playerFormations ?? Enumerable.Range(0, FormationManager.formations))
            foreach (int f in formations ?? Enumerable.Range(0, FormationManager.formations))
                for (int disc = 0; disc < 5; disc++)
                    foreach (float pull in pulls) rows.Add((pf, f, disc, pull));
        string aimText = string.Join(' ', aims.Select(R));
        var results = map("row", rows.Select(r => Inv($"{r.f} {r.pf} {playerTeam} {r.disc} {R(r.pull)} {aimText}")).ToList());
        var lines = new List<Line>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
            lines.Add(new Line(rows[i].pf, rows[i].f, rows[i].disc, rows[i].pull, results[i].Select(c => c == 'X').ToArray()));

        var spots = new List<Spot>();
        if (reach)
        {
            var scoring = new List<(Line line, float aim)>();
            foreach (var l in lines)
                for (int a = 0; a < aims.Length; a++)
                    if (l.scored[a]) scoring.Add((l, aims[a]));
            var shares = map("reach", scoring.Select(s => Inv($"{s.line.formation} {s.line.playerFormation} {playerTeam} {s.line.disc} {R(s.line.pull)} {R(s.aim)}")).ToList());
            for (int i = 0; i < scoring.Count; i++)
            {
                var g = shares[i].Split(' ');
                var (l, aim) = scoring[i];
                spots.Add(new Spot(l.playerFormation, l.formation, l.disc, l.pull, aim,
                    int.Parse(g[0], CultureInfo.InvariantCulture), int.Parse(g[1], CultureInfo.InvariantCulture)));
            }
        }
        return new Result(lines, aims, aimStep, pulls, spots);
    }

    /// <summary>
    /// The computer's own kick-off, for each of its formations against each of the first side's and
    /// each computer team: whether its shot scores before the first side has played again (off a
    /// first-side disc or not). Indexed [computer formation, first-side formation, team].
    /// </summary>
    public static bool[,,] ComputerKickOffs(IReadOnlyList<int>? teams = null, IReadOnlyList<int>? formations = null, Mapper? map = null)
    {
        map ??= InProcess;
        teams ??= Enumerable.Range(0, TeamsManager.TeamCount).ToList();
        formations ??= Enumerable.Range(0, FormationManager.formations).ToList();
        int n = FormationManager.formations;
        var items = new List<(int f, int pf, int t)>();
        foreach (int f in formations)
            for (int pf = 0; pf < n; pf++)
                for (int t = 0; t < teams.Count; t++) items.Add((f, pf, t));
        var results = map("computer", items.Select(c => Inv($"{c.f} {c.pf} {teams[c.t]}")).ToList());
        var scored = new bool[n, n, teams.Count];
        for (int i = 0; i < items.Count; i++) scored[items[i].f, items[i].pf, items[i].t] = results[i] == "1";
        return scored;
    }

    /// <summary>The computer's kick-off with the first side's turn left to run out: true when it scores.</summary>
    public static bool ComputerKickOff(int opponentFormation, int playerFormation, int opponentTeam)
    {
        using var run = new FeelRun(1, p =>
        {
            p.SetInt(Keys.OpponentFormation, opponentFormation);
            p.SetInt(Keys.PlayerFormation, playerFormation);
            p.SetInt(Keys.OpponentFlag, opponentTeam);
        });
        bool shot = false;
        run.lineWritten = l => shot |= l.Contains(" shot the ball with a power of ", StringComparison.Ordinal);
        run.host.RunUntil(() => shot, 60 * 25);
        for (int i = 0; i < 60 * 4; i++)
        {
            if (GlobalGameManager.opponentGoals > 0) return true;
            run.host.Step();
        }
        return false;
    }

    /// <summary>One kick-off shot: true when it scores with no computer disc touching the ball.</summary>
    public static bool Shot(int opponentFormation, int playerFormation, int playerTeam, int disc, float aimY, float pull) =>
        Shoot(opponentFormation, playerFormation, playerTeam, disc, (run, unit) => (AimedDirection(run, unit, aimY), pull));

    /// <summary>
    /// The shots within a hand's reach of one: the release moved by up to <see cref="ReachPixels"/>
    /// along and across the pull, every <see cref="ReachStepPixels"/>. Returns how many score untouched, of how many.
    /// </summary>
    public static (int goals, int shots) Reach(int opponentFormation, int playerFormation, int playerTeam, int disc, float pull, float aimY)
    {
        int steps = (int)MathF.Round(ReachPixels / ReachStepPixels);
        int goals = 0, shots = 0;
        for (int i = -steps; i <= steps; i++)
            for (int j = -steps; j <= steps; j++)
            {
                float along = i * ReachStepPixels, across = j * ReachStepPixels;
                shots++;
                if (Shoot(opponentFormation, playerFormation, playerTeam, disc, (run, unit) =>
                {
                    var u = unit.transform.position;
                    var dir = AimedDirection(run, unit, aimY);
                    float px = run.WorldPerPixel();
                    var side = new Vector3(-dir.Y, dir.X, 0f);
                    var release = u - dir * (pull + along * px) + side * (across * px);
                    var d = u - release;
                    d.Z = 0f;
                    return (MathUtil.Normalized(d), d.Length());
                })) goals++;
            }
        return (goals, shots);
    }

    private static Vector3 AimedDirection(FeelRun run, GameObject unit, float aimY)
    {
        var aim = new Vector3(MatchPhysics.HalfLength, aimY, MatchPhysics.PlayZ);
        return StrikeGeometry.ShotDirection(unit.transform.position, run.ball.transform.position, aim, FeelRun.UnitRadius, FeelRun.BallRadius);
    }

    private static bool Shoot(int opponentFormation, int playerFormation, int playerTeam, int disc, Func<FeelRun, GameObject, (Vector3 dir, float pull)> flick)
    {
        using var run = new FeelRun(1, p =>
        {
            p.SetInt(Keys.OpponentFormation, opponentFormation);
            p.SetInt(Keys.PlayerFormation, playerFormation);
            p.SetInt(Keys.PlayerFlag, playerTeam);
        });
        run.host.RunUntil(() => FeelRun.Settled() && FeelRun.HumanMayShoot() && run.now > 1.05f, 300);
        var unit = PlayerAI.playerTeam[disc];
        var (dir, pull) = flick(run, unit);
        bool computerShot = false;
        run.lineWritten = l => computerShot |= l.Contains(" shot the ball with a power of ", StringComparison.Ordinal);
        run.Flick(unit, dir, pull);
        // until a goal, a computer disc reaches the ball, or the computer's own shot
        for (int i = 0; i < 60 * 4; i++)
        {
            if (GlobalGameManager.playerGoals > 0) return !run.computerTouchedBall;
            if (run.computerTouchedBall || computerShot || GlobalGameManager.opponentGoals > 0) return false;
            run.host.Step();
        }
        return false;
    }
}
