using System.Globalization;
using Dischetto.Bench.Feel;
using Dischetto.Engine;
using Dischetto.Game.Ads;
using Dischetto.Game.Ai;

namespace Dischetto.Bench;

/// <summary>
/// How a match plays: the kick-off grid (free goals straight from the centre spot) and whole matches
/// of a scripted striker against each level of the computer (goals, where they came from, and Hard's
/// engine time per frame while it plans).
/// </summary>
public sealed class FeelCase : IBenchCase
{
    public string Name => "feel";
    public string Description => "kick-off grid and whole matches of a scripted striker against the computer's levels  [--matches N] [--no-grid] [--no-matches] [--verbose]";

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

        string grid = "kick-off direct goals n/a; widest scoring window n/a";
        if (!args.Contains("--no-grid"))
        {
            var r = KickOffGrid.Run();
            foreach (var byFormation in r.lines.GroupBy(l => l.formation))
            {
                int goals = byFormation.Sum(l => l.scored.Count(s => s));
                int shots = byFormation.Sum(l => l.scored.Length);
                int widest = byFormation.Max(l => l.WidestRun);
                Console.WriteLine(Inv($"grid: computer formation {byFormation.Key}: {goals} of {shots} score, widest run {widest} aim(s)"));
                foreach (var l in byFormation.Where(l => l.scored.Any(s => s) && (verbose || l.WidestRun > 1)))
                    Console.WriteLine(Inv($"grid:   disc {l.disc + 1} {l.pull,-9} {Row(l.scored)}"));
            }
            Console.WriteLine(Inv($"grid: aims y = {r.aims[0]:0.##} .. {r.aims[^1]:0.##} every {KickOffGrid.AimStep}; {r.Goals} of {r.Shots} score ({100.0 * r.Goals / r.Shots:0.0} %)"));
            grid = Inv($"kick-off direct goals {r.Goals} of {r.Shots}; widest scoring window {r.WidestWindow:0.0}");
            var computer = KickOffGrid.ComputerKickOffs();
            int scoring = 0;
            foreach (bool s in computer) scoring += s ? 1 : 0;
            Console.WriteLine(Inv($"grid: the computer's own kick-off scores for {scoring} of {computer.Length} pairs of formations"));
            var misses = OpenGoalShots.Misses();
            Console.WriteLine(Inv($"grid: shots at an empty goal from the opponent's half: {OpenGoalShots.Spots.Count - misses.Count} of {OpenGoalShots.Spots.Count} score"));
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
            if (LevelsBuilt)
            {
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
                    Console.WriteLine(Inv($"levels: Hard's turns, engine time per frame: median {frames[frames.Count / 2]:0.00} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:0.00} ms, slowest {frames[^1]:0.00} ms over {frames.Count} frames (target: none above 8 ms)"));
            }
        }
        Console.WriteLine($"feel: {grid}; {play}; {versus}");
        return 0;
    }

    /// <summary>Whether the computer's levels exist yet (the level key changes how it plays).</summary>
    private static bool LevelsBuilt => true;

    private static List<MatchSeries.Match> Series(string name, int level, int matches, bool time)
    {
        var list = new List<MatchSeries.Match>();
        if (time) MatchSeries.Play(999, level, time); // the first planning turns pay for compiling the planner
        for (int i = 0; i < matches; i++) list.Add(MatchSeries.Play(1000 + i, level, time));
        int n = list.Count;
        Console.WriteLine(Inv($"matches: {name,-6} {n} matches: striker {list.Average(m => m.humanGoals):0.00} goals a match ({list.Average(m => m.humanKickOffGoals):0.00} from kick-offs), computer {list.Average(m => m.computerGoals):0.00} ({list.Average(m => m.computerKickOffGoals):0.00} from kick-offs); shots {list.Average(m => m.humanShots):0.0} and {list.Average(m => m.computerShots):0.0}; striker won {list.Count(m => m.humanGoals > m.computerGoals)}, drew {list.Count(m => m.humanGoals == m.computerGoals)}, lost {list.Count(m => m.humanGoals < m.computerGoals)}"));
        return list;
    }

    private static string Row(bool[] scored) => string.Concat(scored.Select(s => s ? 'X' : '.'));
}
