using System.Globalization;
using Dischetto.Engine;
using Dischetto.Game.Match;
using Dischetto.Game.Screens;

namespace Dischetto.Bench;

/// <summary>What the cases that play matches on the real match screen, headless, share.</summary>
internal static class MatchRuns
{
    /// <summary>
    /// The quiet log, the same random numbers every run, and "--matches N" (at least 1): false, with
    /// the message printed, when N is not a whole number of at least 1.
    /// </summary>
    public static bool Prepare(string[] args, out int matches, int fallback = 5)
    {
        Log.consoleInfo = false;
        Rng.InitState(7);
        try
        {
            matches = WindowRuns.IntArg(args, "--matches", fallback, 1);
            return true;
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            matches = 0;
            return false;
        }
    }

    /// <summary>A headless host on the match screen against the computer, the store fresh unless given.</summary>
    public static HeadlessHost Open(PrefsStore? prefs = null)
    {
        var host = new HeadlessHost(prefs ?? new PrefsStore());
        GameScreens.RegisterAll(host.runtime.Scenes);
        host.Load("Game");
        return host;
    }

    /// <summary>On to full time of a 120 s match (with room for the goals' pauses).</summary>
    public static bool PlayToFullTime(HeadlessHost host) => host.RunUntil(() => GlobalGameManager.gameIsFinished, 60 * 130);

    public static string Score => string.Create(CultureInfo.InvariantCulture, $"{GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals}");
}
