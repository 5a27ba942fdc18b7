using System.Globalization;
using Dischetto.Game.Data;
using Dischetto.Game.Match;
using Dischetto.Game.Online;

namespace Dischetto.Game.Frontend;

/// <summary>
/// The joiner's screen: its team and formation, the games found (refreshed as hosts answer), and a
/// field for an address ("192.168.1.20" or "host:port"), edited at a caret: typed, pasted (Ctrl+V,
/// Shift+Insert), Left/Right/Home/End, Backspace/Delete. A tap on a game or JOIN asks to join; a
/// refusal or no answer is said in words. BACK or Esc goes back to the menu.
/// </summary>
public sealed class OnlineJoinController : OnlineSetupController
{
    public GameObject[] rows = [];
    public TextMesh[] rowTexts = [];
    public TextMesh? listNote, addressText, statusText;

    /// <summary>The address field: its text and caret.</summary>
    public readonly AddressEdit edit = new();
    /// <summary>What the player typed.</summary>
    public string address => edit.text;
    /// <summary>A game that has not answered for this long leaves the list.</summary>
    public const double forgetAfterSeconds = 3.5;

    private readonly FoundGame?[] _shown = new FoundGame?[Names.OnlineGameRows];
    private readonly DiscoveryAnswer?[] _rowShown = new DiscoveryAnswer?[Names.OnlineGameRows];
    private string _statusShown = "", _addressShown = "";
    private int _caretShown = -2;
    private float _editedAt;
    // a held key edits again and again, as a text field does
    private Key _repeatKey;
    private float _repeatAt;
    private const float RepeatDelay = 0.4f, RepeatEvery = 0.05f;
    private static readonly Key[] s_editKeys = [Key.Left, Key.Right, Key.Home, Key.End, Key.Backspace, Key.Delete];

    protected override bool choicesLocked => joining;

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
        show();
        // with an address in the field, Left and Right move its caret, not the focus
        Runtime.Current.Focus.AddMoveHandler(gameObject, (move, _) => move is FocusMove.Left or FocusMove.Right && edit.length > 0 && !joining);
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
        // (typed text with Ctrl held still counts: AltGr reads as Ctrl+Alt on some systems, and types '[')
        if ((Input.controlHeld && Input.GetKeyDown(Key.V)) || (Input.shiftHeld && Input.GetKeyDown(Key.Insert))) edited(edit.Paste(Input.ReadClipboard()));
        else if (Input.inputString is { Length: > 0 } typed) edited(edit.Type(typed));
        editKeys();
        if (Input.GetKeyDown(Key.Enter)) joinTyped();
    }

    private void editKeys()
    {
        float now = Time.unscaledTime;
        foreach (var k in s_editKeys)
        {
            if (!Input.GetKeyDown(k)) continue;
            _repeatKey = k;
            _repeatAt = now + RepeatDelay;
            editKey(k);
            return;
        }
        if (_repeatKey == Key.None) return;
        if (!Input.GetKey(_repeatKey)) _repeatKey = Key.None;
        else if (now >= _repeatAt)
        {
            _repeatAt = now + RepeatEvery;
            editKey(_repeatKey);
        }
    }

    private void editKey(Key k)
    {
        switch (k)
        {
            case Key.Left: edit.Left(); break;
            case Key.Right: edit.Right(); break;
            case Key.Home: edit.Home(); break;
            case Key.End: edit.End(); break;
            case Key.Backspace: edit.Backspace(); break;
            case Key.Delete: edit.Delete(); break;
        }
        // a caret moved keeps the word of the last paste up; a text changed takes it away
        if (k is Key.Backspace or Key.Delete) edited("");
        else _editedAt = Time.unscaledTime;
    }

    private bool _messageFromEdit;

    /// <summary>The field changed: the caret shows at once, and what the edit left out is said (or an old word of it goes).</summary>
    private void edited(string note)
    {
        _editedAt = Time.unscaledTime;
        if (note.Length > 0)
        {
            setStatus(note);
            _messageFromEdit = true;
        }
        else if (_messageFromEdit)
        {
            setStatus("");
            _messageFromEdit = false;
        }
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

    private void setStatus(string text)
    {
        _message = text;
        _messageFromEdit = false;
    }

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

        // the caret blinks, and shows steadily from each edit on for a moment
        bool blinkOn = ((int)((Time.unscaledTime - _editedAt) * 2f) & 1) == 0;
        int caret = blinkOn && !joining ? edit.caret : -1;
        if ((!ReferenceEquals(address, _addressShown) || caret != _caretShown) && addressText is not null)
        {
            _addressShown = address;
            _caretShown = caret;
            addressText.text = address;
            addressText.caretIndex = caret;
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
