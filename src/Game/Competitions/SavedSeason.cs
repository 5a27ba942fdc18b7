using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Dischetto.Game.Data;

namespace Dischetto.Game.Competitions;

/// <summary>
/// The saved season's two texts, "Teams" and "Fixtures": compact JSON, members in declaration
/// order (public fields and read-write properties), written and read by generated code so that
/// nothing depends on reflection at run time. A text read back is checked against the league
/// before the season trusts it; the check says what is wrong, or null. A season that cannot be used
/// is copied aside, key by key as the store holds it, before a new one replaces it.
/// </summary>
internal static class SavedSeason
{
    public static string Write(LeagueManager.Teams teams) => JsonSerializer.Serialize(teams, SeasonJsonContext.Default.Teams);

    public static string Write(LeagueManager.Fixtures fixtures) => JsonSerializer.Serialize(fixtures, SeasonJsonContext.Default.Fixtures);

    /// <summary>The standings of a league of <paramref name="teamCount"/> teams, or null with the reason.</summary>
    public static LeagueManager.Teams? ReadTeams(string text, int teamCount, out string? problem) =>
        Read(text, SeasonJsonContext.Default.Teams, t => CheckTeams(t, teamCount), out problem);

    /// <summary>The schedule of a league of <paramref name="teamCount"/> teams, or null with the reason.</summary>
    public static LeagueManager.Fixtures? ReadFixtures(string text, int teamCount, out string? problem) =>
        Read(text, SeasonJsonContext.Default.Fixtures, f => CheckFixtures(f, teamCount), out problem);

    private static T? Read<T>(string text, JsonTypeInfo<T> type, Func<T?, string?> check, out string? problem) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(text, type);
        }
        catch (JsonException ex)
        {
            problem = "it is not readable (" + ex.Message + ")";
            return null;
        }
        problem = check(value);
        return problem is null ? value : null;
    }

    private static string? CheckTeams(LeagueManager.Teams? teams, int teamCount)
    {
        if (teams?.team is null) return "it holds no list of teams";
        var list = teams.team;
        if (list.Count != teamCount) return Say($"it holds {list.Count} records instead of {teamCount}");
        for (int i = 0; i < list.Count; i++)
        {
            var record = list[i];
            if (record is null) return Say($"record {i} is empty");
            if (record.index < 0 || record.index >= teamCount)
                return Say($"record {i} is of team {record.index}, outside the league's 0 to {teamCount - 1}");
            if (record.index != i) return Say($"record {i} is of team {record.index}: the records are not in team-id order");
        }
        return null;
    }

    private static string? CheckFixtures(LeagueManager.Fixtures? fixtures, int teamCount)
    {
        if (fixtures?.rounds is null) return "it holds no list of matchdays";
        var rounds = fixtures.rounds;
        int half = teamCount - 1;
        int size = teamCount / 2;
        if (rounds.Count != 2 * half) return Say($"it holds {rounds.Count} matchdays instead of {2 * half}");

        var ids = new int[rounds.Count, size, 2];
        var playing = new bool[teamCount];
        var met = new bool[teamCount, teamCount];
        for (int w = 0; w < rounds.Count; w++)
        {
            var day = rounds[w];
            if (day is null) return Say($"matchday {w + 1} is empty");
            if (day.Count != size) return Say($"matchday {w + 1} holds {day.Count} fixtures instead of {size}");
            Array.Clear(playing);
            for (int f = 0; f < size; f++)
            {
                var fixture = day[f];
                if (fixture is null) return Say($"fixture {f + 1} of matchday {w + 1} is empty");
                string? bad = ReadId(fixture.HomeTeam, teamCount, out ids[w, f, 0]) ?? ReadId(fixture.AwayTeam, teamCount, out ids[w, f, 1]);
                if (bad is not null) return Say($"fixture {f + 1} of matchday {w + 1} has {bad}");
                int home = ids[w, f, 0], away = ids[w, f, 1];
                if (playing[home]) return Say($"team {home} plays twice on matchday {w + 1}");
                playing[home] = true;
                if (playing[away]) return Say($"team {away} plays twice on matchday {w + 1}");
                playing[away] = true;
                if (met[home, away]) return Say($"team {home} is at home to team {away} twice");
                met[home, away] = true;
            }
        }
        for (int w = 0; w < half; w++)
            for (int f = 0; f < size; f++)
                if (ids[w + half, f, 0] != ids[w, f, 1] || ids[w + half, f, 1] != ids[w, f, 0])
                    return Say($"matchday {w + half + 1} does not mirror matchday {w + 1}");
        return null;
    }

    private static string? ReadId(string? text, int teamCount, out int id)
    {
        if (text is null) { id = 0; return "no team"; }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id)) return Say($"the team \"{text}\", not a team id");
        if (id >= teamCount) return Say($"team {id}, outside the league's 0 to {teamCount - 1}");
        return null;
    }

    private static string Say(FormattableString text) => FormattableString.Invariant(text);

    // ------------------------------------------------------------------ a season that cannot be used

    /// <summary>Every key that makes up a season, its match included: all of them go into the copy.</summary>
    internal static readonly string[] SeasonKeys =
    [
        Keys.IsLeaguePlayed, Keys.IsNewLeague, Keys.ShowFixturesResult, Keys.IsMatchsSimulated, Keys.Week, Keys.IsLeagueEnded,
        Keys.Teams, Keys.Fixtures,
        Keys.PlayerFlag + Keys.LeagueSuffix, Keys.OpponentFlag + Keys.LeagueSuffix, Keys.PlayerFormation + Keys.LeagueSuffix,
        Keys.GameTime + Keys.LeagueSuffix, Keys.PlayerScore, Keys.OpponentScore, Keys.IsPenaltyPlayed,
    ];

    /// <summary>The start of a copy's name; the moment it was made (UTC, to the millisecond) follows.</summary>
    public const string CopyPrefix = "season.damaged-";

    /// <summary>
    /// What <paramref name="key"/> holds when it is not text: "the number 5", or the stored value as
    /// it stands (a fraction, true, a list...). Null when it holds text or nothing at all.
    /// </summary>
    internal static string? NotText(PrefsStore store, string key)
    {
        if (store.TryGetInt(key, out int number)) return Say($"the number {number}");
        if (store.HasKey(key)) return null;
        // the store keeps values it cannot read without showing them: only its file's form has them
        using var doc = JsonDocument.Parse(store.Serialize());
        if (!doc.RootElement.TryGetProperty(key, out var raw)) return null;
        string text = raw.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    /// <summary>
    /// Copies every season key, as the store holds it now, into a file of its own in the data folder,
    /// then says so in the log and on screen. A copy that cannot be written is said too: the new
    /// season is begun all the same, since the damaged one cannot be played.
    /// </summary>
    internal static void SetAside(string problem)
    {
        var runtime = Runtime.Current;
        var store = runtime.Prefs;
        string? folder = runtime.DataDirectory ?? (store.filePath is null ? null : Path.GetDirectoryName(store.filePath));
        string? copy = null, failure;
        if (folder is null) failure = "there is no data folder";
        else copy = WriteCopy(store, folder, out failure);

        if (copy is not null)
        {
            Log.Warning("league: the saved season is damaged (" + problem + "); its keys are copied to " + copy + "; starting a new season");
            tellPlayer("The saved league season was damaged: a new season has begun.\nThe old one is kept as " + Path.GetFileName(copy));
        }
        else
        {
            Log.Warning("league: the saved season is damaged (" + problem + "); no copy of it could be kept (" + failure + "); starting a new season");
            tellPlayer("The saved league season was damaged: a new season has begun.\nNo copy of it could be kept (details in dischetto.log)");
        }
    }

    private static void tellPlayer(string text) => Notices.Raise(text);

    /// <summary>The season keys as one JSON object, each value as it stands in the store's file; null when none is there.</summary>
    internal static byte[]? SeasonKeysAsStored(PrefsStore store)
    {
        using var doc = JsonDocument.Parse(store.Serialize());
        using var ms = new MemoryStream();
        bool any = false;
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (string key in SeasonKeys)
            {
                if (!doc.RootElement.TryGetProperty(key, out var value)) continue;
                w.WritePropertyName(key);
                value.WriteTo(w);
                any = true;
            }
            w.WriteEndObject();
        }
        return any ? ms.ToArray() : null;
    }

    /// <summary>The copy's path, or null with the reason. Each copy is a new file: none is ever written over.</summary>
    private static string? WriteCopy(PrefsStore store, string folder, out string? failure)
    {
        failure = null;
        byte[]? bytes = SeasonKeysAsStored(store);
        if (bytes is null) { failure = "the store holds none of its keys"; return null; }
        string stem = Path.Combine(folder, CopyPrefix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss.fff", CultureInfo.InvariantCulture));
        string path = stem + ".json";
        for (int n = 2; ; n++)
        {
            try
            {
                using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    // on disk before the new season is saved over the old one
                    fs.Flush(flushToDisk: true);
                }
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 1000)
            {
                path = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = ex.Message;
                return null;
            }
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(LeagueManager.Teams))]
[JsonSerializable(typeof(LeagueManager.Fixtures))]
internal sealed partial class SeasonJsonContext : JsonSerializerContext
{
}
