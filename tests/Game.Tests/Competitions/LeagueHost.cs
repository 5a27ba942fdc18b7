using Dischetto.Game.Competitions;

namespace Dischetto.Game.Tests.Competitions;

/// <summary>
/// The league screen's controller on a headless engine, with no scene objects around it: entering
/// the screen creates a fresh <see cref="LeagueManager"/> on the given store. The league's warnings
/// are collected.
/// </summary>
internal sealed class LeagueHost : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Action<LogLevel, string> _sink;
    public readonly List<string> warnings = new();
    public LeagueManager league = null!;

    /// <param name="dataFolder">Where a damaged season's copy goes; none when absent.</param>
    public LeagueHost(PrefsStore prefs, string? dataFolder = null)
    {
        Log.consoleInfo = false;
        _sink = (level, line) => { if (level == LogLevel.Warning && line.StartsWith("league:", StringComparison.Ordinal)) warnings.Add(line); };
        Log.lineWritten += _sink;
        this.prefs = prefs;
        _host = new HeadlessHost(prefs, dataDirectory: dataFolder);
        _host.Register("League", () => league = new GameObject("LeagueManager").AddComponent<LeagueManager>());
        Enter();
    }

    public PrefsStore prefs { get; }
    public Runtime runtime => _host.runtime;

    /// <summary>Opens the league screen again, as the menu or the match's continue button does.</summary>
    public LeagueManager Enter()
    {
        Assert.True(_host.Load("League"));
        return league;
    }

    public void Step(int frames = 1) => _host.Step(frames);

    /// <summary>What the match screen leaves behind for the league after a played league match.</summary>
    public void RecordPlayedMatch(int playerScore, int opponentScore)
    {
        prefs.SetInt(Keys.PlayerScore, playerScore);
        prefs.SetInt(Keys.OpponentScore, opponentScore);
        prefs.SetInt(Keys.ShowFixturesResult, 1);
        prefs.Save();
    }

    /// <summary>What the league setup screen stores before opening a new season.</summary>
    public static void NewSeasonKeys(PrefsStore prefs, int playerTeam)
    {
        prefs.SetInt(Keys.PlayerFlag + Keys.LeagueSuffix, playerTeam);
        prefs.SetInt(Keys.IsNewLeague, 1);
        prefs.SetInt(Keys.ShowFixturesResult, 0);
        prefs.SetInt(Keys.IsLeagueEnded, 0);
        prefs.SetInt(Keys.IsLeaguePlayed, 1);
    }

    public string TeamsText => prefs.GetString(Keys.Teams);
    public string FixturesText => prefs.GetString(Keys.Fixtures);

    public void Dispose()
    {
        Log.lineWritten -= _sink;
        _host.Dispose();
    }
}

/// <summary>A folder of its own for one test's store file, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string name)
    {
        path = Path.Combine(Path.GetTempPath(), "dischetto-game-tests", name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }
    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }
}
