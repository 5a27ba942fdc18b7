using System.Globalization;
using Dischetto.Bench.Feel;
using Dischetto.Engine;
using Dischetto.Game.Ads;
using Dischetto.Game.Ai;
using Dischetto.Game.Data;

namespace Dischetto.Bench;

/// <summary>
/// How a match plays: the kick-off grid (free goals straight from the centre spot, and how many of
/// the shots a hand lands on around each one also go in), the computer's own kick-off against every
/// formation and with every team's power, and whole matches
/// of a scripted striker against each level of the computer (goals, where they came from, and Hard's
/// engine time per frame while it plans).
/// </summary>
public sealed class FeelCase : IBenchCase
{
    public string Name => "feel";
    public string Description => "kick-off grid (with a hand's reach round every free goal), the computer's kick-offs, and whole matches of a scripted striker against the computer's levels  [--matches N] [--jobs N] [--player-formations A,B] [--formations A,B] [--pulls FROM:TO[:STEP]] [--no-grid] [--no-matches] [--verbose]";

    private const float BankPullStep = 0.1f;

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public int Run(string[] args)
    {
        int matches = 50;
        int mi = Array.IndexOf(args, "--matches");
        if (mi >= 0 && (mi + 1 >= args.Length || !int.TryParse(args[mi + 1], NumberStyles.None, CultureInfo.InvariantCulture, out matches) || matches < 1))
        {
            Console.Error.WriteLine("--matches needs a whole number of at least 1");
            return 2;
        }
        bool verbose = args.Contains("--verbose");
        Log.consoleInfo = false;
        // no consent form to answer headless: the ad layer stays out of the way
        var adsOff = AdSettings.Load(null, new[] { "off" });
        AdsServices.Use(AdsServices.CreateStandIn(adsOff, null, null, null), adsOff);
        int wi = Array.IndexOf(args, "--worker");
        if (wi >= 0 && wi + 2 < args.Length) return FeelWorkers.Serve(args[wi + 1], args[wi + 2]);

        int jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        int ji = Array.IndexOf(args, "--jobs");
        if (ji >= 0 && (ji + 1 >= args.Length || !int.TryParse(args[ji + 1], NumberStyles.None, CultureInfo.InvariantCulture, out jobs) || jobs < 1))
        {
            Console.Error.WriteLine("--jobs needs a whole number of at least 1");
            return 2;
        }
        KickOffGrid.Mapper map = (task, items) => FeelWorkers.Map(task, items, jobs);
        // a part of the grid, for a quick look while tuning: --player-formations 0,4 --formations 0 --pulls 2.56:2.80[:0.04]
        int[]? playerFormations = Arg(args, "--player-formations")?.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        int[]? formations = Arg(args, "--formations")?.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        float[]? pulls = null;
        if (Arg(args, "--pulls") is string pr)
        {
            var p = pr.Split(':').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            pulls = KickOffGrid.Pulls(p[0], p[1], step: p.Length > 2 ? p[2] : KickOffGrid.PullStep);
        }

        string grid = "kick-off direct goals n/a; widest scoring window n/a; hand's reach n/a; bank shots n/a; computer's kick-off n/a; open goal n/a";
        if (!args.Contains("--no-grid"))
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var r = KickOffGrid.Run(playerFormations, formations, pulls: pulls, map: map);
            foreach (var pair in r.lines.GroupBy(l => (l.playerFormation, l.formation)))
            {
                int goals = pair.Sum(l => l.scored.Count(s => s));
                int shots = pair.Sum(l => l.scored.Length);
                int widest = pair.Max(l => l.WidestRun);
                var worst = r.spots.Where(s => s.playerFormation == pair.Key.playerFormation && s.formation == pair.Key.formation).MaxBy(s => s.Share);
                Console.WriteLine(Inv($"grid: formation {pair.Key.playerFormation} v computer formation {pair.Key.formation}: {goals} of {shots} score, widest run {widest} aim(s), worst hand's reach {100 * (worst?.Share ?? 0):0} %"));
                if (verbose)
                    foreach (var l in pair.Where(l => l.scored.Any(s => s)))
                        Console.WriteLine(Inv($"grid:   disc {l.disc + 1} pull {l.pull:0.00} {Row(l.scored)}"));
            }
            foreach (var s in r.spots.OrderByDescending(s => s.Share).Take(verbose ? r.spots.Count : 12))
                Console.WriteLine(Inv($"grid: spot {s}"));
            Console.WriteLine(Inv($"grid: aims y = {r.aims[0]:0.###} .. {r.aims[^1]:0.###} every {r.aimStep}, pulls {r.pulls[0]:0.00} .. {r.pulls[^1]:0.00} every {KickOffGrid.PullStep} (the strongest, {FeelRun.StrongestPull(TeamsManager.getTeamSettings(KickOffGrid.PlayerTeam).power):0.0000}, among them), first side's team {KickOffGrid.PlayerTeam}; {r.Goals} of {r.Shots} score ({100.0 * r.Goals / r.Shots:0.00} %), the weakest at pull {(r.WeakestScoringPull is float wp ? wp.ToString("0.00", CultureInfo.InvariantCulture) : "none")}"));
            var worstSpot = r.Worst;
            int over = r.spots.Count(s => s.Share > 0.1);
            Console.WriteLine(Inv($"grid: hand's reach: ±{KickOffGrid.ReachPixels} px along and across the pull, every {KickOffGrid.ReachStepPixels} px; {over} of {r.spots.Count} scoring spots have more than 1 in 10 of their neighbours scoring; worst {(worstSpot is null ? "none" : worstSpot.ToString())}"));
            Console.WriteLine(Inv($"grid: {r.Shots + r.spots.Sum(s => s.reachShots)} shots in {sw.Elapsed.TotalSeconds:0} s over {jobs} worker(s)"));

            // off either touchline, coarser in the pull: the ball comes off the wall with less pace to spare
            var bank = KickOffGrid.Run(playerFormations, formations, KickOffGrid.BankAims(), pulls: pulls ?? KickOffGrid.Pulls(step: BankPullStep), map: map);
            var bankWorst = bank.Worst;
            Console.WriteLine(Inv($"grid: bank shots off a touchline (aims at the mouth's images every {KickOffGrid.AimStep}, pulls every {BankPullStep}): {bank.Goals} of {bank.Shots} score; worst {(bankWorst is null ? "none" : bankWorst.ToString())}"));

            var computer = KickOffGrid.ComputerKickOffs(formations: formations, map: map);
            int nf = computer.GetLength(0), npf = computer.GetLength(1), nt = computer.GetLength(2);
            int atDefault = 0, all = 0;
            foreach (int f in formations ?? Enumerable.Range(0, nf))
            {
                int here = 0;
                var cases = new List<string>();
                for (int pf = 0; pf < npf; pf++)
                    for (int t = 0; t < nt; t++)
                        if (computer[f, pf, t])
                        {
                            here++;
                            cases.Add(Inv($"{pf}/{t}"));
                        }
                all += here;
                if (f == 0) atDefault = here;
                Console.WriteLine(Inv($"grid: the computer's kick-off from its formation {f} scores in {here} of {npf * nt} (first-side formation/computer team: {(cases.Count == 0 ? "none" : string.Join(' ', cases))})"));
            }
            var misses = OpenGoalShots.Misses();
            Console.WriteLine(Inv($"grid: shots at an empty goal from the opponent's half: {OpenGoalShots.Spots.Count - misses.Count} of {OpenGoalShots.Spots.Count} score"));
            string reachText = worstSpot is null ? "hand's reach at worst 0 %" : Inv($"hand's reach at worst {100 * worstSpot.Share:0} % ({over} spots over 10 %)");
            grid = Inv($"kick-off direct goals {r.Goals} of {r.Shots}; widest scoring window {r.WidestWindow:0.000}; {reachText}; bank shots {bank.Goals} of {bank.Shots} (hand's reach at worst {100 * (bankWorst?.Share ?? 0):0} %); computer's kick-off goals {atDefault} of {npf * nt} ({all} of {(formations?.Length ?? nf) * npf * nt} over its formations); open goal {OpenGoalShots.Spots.Count - misses.Count} of {OpenGoalShots.Spots.Count}");
        }

        string play = "goals per match n/a; from kick-offs n/a";
        string versus = "Hard vs Normal n/a";
        if (!args.Contains("--no-matches"))
        {
            var normal = Series("Normal", 1, matches, false);
            double goals = normal.Average(m => m.Goals);
            int all = normal.Sum(m => m.Goals);
            double kickOff = all == 0 ? 0 : 100.0 * normal.Sum(m => m.KickOffGoals) / all;
            play = Inv($"goals per match {goals:0.00}; from kick-offs {kickOff:0} %");
            Series("Easy", 0, matches, false);
            var hard = Series("Hard", 2, matches, true);
            int w = 0, d = 0, l = 0;
            for (int i = 0; i < matches; i++)
            {
                int h = hard[i].computerGoals - hard[i].humanGoals, n = normal[i].computerGoals - normal[i].humanGoals;
                if (h > n) w++;
                else if (h == n) d++;
                else l++;
            }
            Console.WriteLine("levels: W-D-L compares, seed by seed, Hard's goal difference against the striker with Normal's");
            versus = Inv($"Hard vs Normal {w}-{d}-{l}");
            Console.WriteLine(Inv($"levels: Hard tried {hard.Sum(m => m.planTried)} of the {hard.Sum(m => m.planCandidates)} flicks it lined up ({HardPlanner.StepsPerFrame} physics steps a frame)"));
            var frames = hard.SelectMany(m => m.computerTurnFrameMs).OrderBy(x => x).ToList();
            if (frames.Count > 0)
            {
                Console.WriteLine(Inv($"levels: Hard's turns, engine time per frame: median {frames[frames.Count / 2]:0.00} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:0.00} ms, slowest {frames[^1]:0.00} ms over {frames.Count} frames (target: none above 8 ms)"));
                Console.WriteLine(Inv($"levels: Hard's turns allocate {hard.Sum(m => m.computerTurnBytes) / (double)hard.Sum(m => m.computerShots):0} managed bytes a turn, the live match's frames included (its copy of the world is made once and kept)"));
            }
        }
        Console.WriteLine($"feel: {grid}; {play}; {versus}");
        return 0;
    }

    private static List<MatchSeries.Match> Series(string name, int level, int matches, bool time)
    {
        var list = new List<MatchSeries.Match>();
        if (time) MatchSeries.Play(999, level, time); // the first planning turns pay for compiling the planner
        for (int i = 0; i < matches; i++) list.Add(MatchSeries.Play(1000 + i, level, time));
        int n = list.Count;
        Console.WriteLine(Inv($"matches: {name,-6} {n} matches: striker {list.Average(m => m.humanGoals):0.00} goals a match ({list.Average(m => m.humanKickOffGoals):0.00} from kick-offs), computer {list.Average(m => m.computerGoals):0.00} ({list.Average(m => m.computerKickOffGoals):0.00} from kick-offs); shots {list.Average(m => m.humanShots):0.0} and {list.Average(m => m.computerShots):0.0}; striker won {list.Count(m => m.humanGoals > m.computerGoals)}, drew {list.Count(m => m.humanGoals == m.computerGoals)}, lost {list.Count(m => m.humanGoals < m.computerGoals)}"));
        return list;
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string Row(bool[] scored) => string.Concat(scored.Select(s => s ? 'X' : '.'));
}
