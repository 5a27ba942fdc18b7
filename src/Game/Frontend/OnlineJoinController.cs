using System.Globalization;
using Dischetto.Game.Data;
using Dischetto.Game.Match;
using Dischetto.Game.Online;

namespace Dischetto.Game.Frontend;

/// <summary>
/// The joiner's screen: its team and formation, the games found (refreshed as hosts answer), and a
/// field for an address ("192.168.1.20" or "host:port"). A tap on a game or JOIN asks to join; a
/// refusal or no answer is said in words. BACK or Esc goes back to the menu.
/// </summary>
public sealed class OnlineJoinController : OnlineSetupController
{
    public GameObject[] rows = [];
    public TextMesh[] rowTexts = [];
    public TextMesh? listNote, addressText, statusText;

    /// <summary>What the player typed.</summary>
    public string address { get; private set; } = "";
    /// <summary>A game that has not answered for this long leaves the list.</summary>
    public const double forgetAfterSeconds = 3.5;

    private readonly FoundGame?[] _shown = new FoundGame?[Names.OnlineGameRows];
    private readonly DiscoveryAnswer?[] _rowShown = new DiscoveryAnswer?[Names.OnlineGameRows];
    private string _statusShown = "", _addressShown = "";
    private bool _caret, _caretShown = true;

    protected override bool choicesLocked => joining;

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
        show();
        // the join screen is where browsing is asked for: from here on the game has a socket
        var session = OnlineSession.Begin();
        if (!session.Browse(out var error)) Log.Warning($"[Online] cannot look for games: {error}");
    }

    private static OnlineSession? session => OnlineSession.current;
    private bool joining => session is { phase: OnlinePhase.Joining or OnlinePhase.Playing };

    protected override void Update()
    {
        runTapRoutine();
        if (Input.GetKeyDown(Key.Escape))
        {
            back();
            return;
        }
        typing();
        refresh();
    }

    private void typing()
    {
        if (joining) return;
        string typed = Input.inputString;
        if (typed.Length > 0 && address.Length < NetAddress.maxTextLength) address = (address + typed)[..Math.Min(address.Length + typed.Length, 60)];
        if (Input.GetKeyDown(Key.Backspace) && address.Length > 0) address = address[..^1];
        if (Input.GetKeyDown(Key.Enter)) joinTyped();
    }

    protected override IEnumerator? onButton(string name, GameObject tapped)
    {
        switch (name)
        {
            case Names.P2TeamLeft: return step(tapped, ref _team, -1, availableTeams.Count, flag: true);
            case Names.P2TeamRight: return step(tapped, ref _team, +1, availableTeams.Count, flag: true);
            case Names.P2FormationLeft: return step(tapped, ref _formation, -1, availableFormations.Count);
            case Names.P2FormationRight: return step(tapped, ref _formation, +1, availableFormations.Count);
            case Names.OnlineJoinBtn: return pressedThen(tapped, joinTyped);
            case Names.BackBtn: return pressedThen(tapped, back);
        }
        if (name.StartsWith(Names.OnlineGameRow, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(Names.OnlineGameRow.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int row)
            && row < _shown.Length && _shown[row] is { } game)
            return pressedThen(tapped, () => joinFound(game));
        return null;
    }

    public void joinTyped() => join(address);

    private void joinFound(FoundGame game)
    {
        if (!game.sameVersion)
        {
            setStatus($"different version: that game is {game.answer.gameVersion}, this one {OnlineProtocol.gameVersion}");
            return;
        }
        if (!game.answer.open)
        {
            setStatus("that game has started");
            return;
        }
        join(new NetAddress(game.from.Address.ToString(), game.from.Port).ToString());
    }

    /// <summary>Asks to join the game at <paramref name="where"/> with this side's team and formation.</summary>
    public void join(string where)
    {
        if (joining || session is not { } s) return;
        if (!s.Join(where, (byte)_team, (byte)_formation, out var error)) setStatus(error);
    }

    public void back()
    {
        if (session is { phase: OnlinePhase.Playing }) return; // the match is on its way
        OnlineSession.End();
        ScreenLoad.WithAd(ScreenNames.Menu);
    }

    private string _message = "";

    private void setStatus(string text) => _message = text;

    /// <summary>The list, the field and the line under it, as they are now.</summary>
    private void refresh()
    {
        var s = session;
        if (s is null) return;
        s.forgetQuietGames(forgetAfterSeconds);
        int n = 0;
        foreach (var g in s.games)
        {
            if (n >= rows.Length) break;
            _shown[n] = g;
            showRow(n, g);
            n++;
        }
        for (int i = n; i < rows.Length; i++)
        {
            _shown[i] = null;
            showRow(i, null);
        }
        if (listNote is not null) listNote.text = n == 0 ? "None yet: a game hosted on this network shows here." : "";

        _caret = ((int)(Time.unscaledTime * 2f) & 1) == 0 && !joining;
        if ((!ReferenceEquals(address, _addressShown) || _caret != _caretShown) && addressText is not null)
        {
            _addressShown = address;
            _caretShown = _caret;
            addressText.text = _caret ? address + "|" : address;
        }

        if (s.phase == OnlinePhase.Joining) _message = "";
        string status = s.phase switch
        {
            OnlinePhase.Joining => "Joining\u2026",
            OnlinePhase.Playing => "Joined: the match begins",
            _ when _message.Length > 0 => _message,
            _ => s.problem,
        };
        if (status != _statusShown && statusText is not null)
        {
            _statusShown = status;
            statusText.text = status;
        }
    }

    private void showRow(int i, FoundGame? game)
    {
        DiscoveryAnswer? answer = game?.answer;
        if (answer == _rowShown[i]) return;
        _rowShown[i] = answer;
        rows[i].SetActive(game is not null);
        if (game is not null) rowTexts[i].text = rowText(game);
    }

    /// <summary>A game of the list: its host, team and length, or the version it has.</summary>
    public static string rowText(FoundGame g) =>
        g.sameVersion
            ? string.Create(CultureInfo.InvariantCulture,
                $"{g.answer.hostName}   {TeamsManager.getTeamSettings(g.answer.team).name}   {OnlineSettings.lengthLabel(g.answer.matchSeconds)}{(g.answer.open ? "" : "   (started)")}")
            : $"{g.answer.hostName}   (version {g.answer.gameVersion})";

}
