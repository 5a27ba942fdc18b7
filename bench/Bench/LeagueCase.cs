using System.Diagnostics;
using System.Globalization;
using Dischetto.Engine;
using Dischetto.Game.Competitions;
using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Dischetto.Game.Screens;

namespace Dischetto.Bench;

/// <summary>
/// Whole 38-matchday league seasons, headless, with every save going to a real store file: each
/// matchday the player's result is written as the match screen leaves it, the league screen is
/// entered (the other fixtures simulated, the standings saved) and moved on with "Next". Also
/// counts the durable saves of a season, and times the seasons on the league's real screen.
/// </summary>
public sealed class LeagueCase : IBenchCase
{
    public string Name => "league";
    public string Description => "headless 38-matchday seasons with their saves through a store file: wall time per season  [--seasons N]";

    public int Run(string[] args)
    {
        int seasons = 9;
        int si = Array.IndexOf(args, "--seasons");
        if (si >= 0 && (si + 1 >= args.Length || !int.TryParse(args[si + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seasons) || seasons < 1))
        {
            Console.Error.WriteLine("--seasons needs a whole number of at least 1");
            return 2;
        }
        Log.consoleInfo = false;
        string dir = Path.Combine(Path.GetTempPath(), "dischetto-bench-league-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        try
        {
            _ = MenuArt.Shared;
            _ = GameArt.Shared;
            for (int i = 0; i < 3; i++)
            {
                PlaySeason(Path.Combine(dir, "warm-up.json"), seed: i, screen: false);
                PlaySeason(null, seed: i, screen: false);
                PlaySeason(null, seed: i, screen: true);
            }
            string file = Path.Combine(dir, "season.json");
            int saves = CountSaves(file, () => PlaySeason(file, seed: 99, screen: false));
            double withFile = Median(seasons, i => PlaySeason(file, seed: 100 + i, screen: false), "with its saves in a store file");
            double inMemory = Median(seasons, i => PlaySeason(null, seed: 100 + i, screen: false), "with the store in memory");
            double onScreen = Median(seasons, i => PlaySeason(null, seed: 100 + i, screen: true), "on the league screen, the store in memory");
            double perSave = (withFile - inMemory) / Math.Max(1, saves);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"league: median {withFile:0.0} ms of wall time per 38-matchday season with its saves through a store file (target: under 100 ms); {inMemory:0.0} ms with the store in memory"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"league: {saves} durable saves a season, about {perSave:0.00} ms each: per matchday the recorded matchday is flushed with the match's result and coins the screen change brought (the screen change's own save then has nothing left to write), and so is \"Next\""));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"league: {onScreen:0.0} ms per season with the league screen built and drawn into at every entry (store in memory)"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>How many times the season's store file is replaced (each save renames a flushed copy over it).</summary>
    private static int CountSaves(string file, Action season)
    {
        int saves = 0;
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(file)!) { InternalBufferSize = 64 * 1024 };
        watcher.Renamed += (_, e) => { if (e.Name == Path.GetFileName(file)) Interlocked.Increment(ref saves); };
        watcher.EnableRaisingEvents = true;
        season();
        Thread.Sleep(500); // the watcher reports on its own thread
        return Volatile.Read(ref saves);
    }

    private static double Median(int runs, Action<int> season, string what)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            season(i);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"season {i + 1} {what}: {sw.Elapsed.TotalMilliseconds:0.0} ms"));
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// One season; with a file every save is durable, without one the store stays in memory. With
    /// <paramref name="screen"/> the league is the game's own screen, built at every entry.
    /// </summary>
    private static void PlaySeason(string? file, int seed, bool screen)
    {
        Rng.InitState(seed);
        if (file is not null && File.Exists(file)) File.Delete(file);
        var prefs = file is null ? new PrefsStore() : new PrefsStore(file);
        prefs.SetInt(Keys.PlayerFlag + Keys.LeagueSuffix, seed % 20);
        prefs.SetInt(Keys.IsNewLeague, 1);
        using var host = new HeadlessHost(prefs);
        host.Register("League", () =>
        {
            if (screen) LeagueScreen.Build();
            else new GameObject("LeagueManager").AddComponent<LeagueManager>();
        });
        host.Load("League");
        for (int week = 0; week < 38; week++)
        {
            // what full time and the continue button leave; the screen change saves them
            prefs.SetInt(Keys.PlayerScore, week % 4);
            prefs.SetInt(Keys.OpponentScore, week % 3);
            prefs.SetInt(Keys.ShowFixturesResult, 1);
            host.Load("League");
            var league = GameObject.Find("LeagueManager")!.GetComponent<LeagueManager>()!;
            if (!league.nextMatchday()) throw new InvalidOperationException("the matchday was not recorded");
        }
        if (prefs.GetInt(Keys.IsLeagueEnded) != 1) throw new InvalidOperationException("the season did not end");
    }
}
