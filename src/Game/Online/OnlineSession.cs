using System.Net;
using Dischetto.Game.Data;

namespace Dischetto.Game.Online;

public enum OnlinePhase
{
    Off,
    /// <summary>Host: waiting for someone to join.</summary>
    Hosting,
    /// <summary>Joiner: looking for games, nothing asked yet.</summary>
    Browsing,
    /// <summary>Joiner: a join asked for, no answer yet.</summary>
    Joining,
    /// <summary>Both: the match is on.</summary>
    Playing,
    /// <summary>The match is over (full time, a side left, or abandoned); nothing more is taken.</summary>
    Ended,
}

/// <summary>What the match screen's online controller is told.</summary>
public interface IOnlineMatch
{
    /// <summary>A sound message from the other side that may come this way.</summary>
    void onMessage(OnlineMessage message);
    /// <summary>The other side went: it said so (<paramref name="left"/>), or the connection was lost for good.</summary>
    void onPeerGone(bool left);
}

/// <summary>A game another host answered with, in the join screen's list.</summary>
public sealed class FoundGame
{
    public required IPEndPoint from;
    public DiscoveryAnswer answer;
    public double seenAt;
    public bool sameVersion => answer.protocolVersion == OnlineProtocol.protocolVersion && answer.gameVersion == OnlineProtocol.gameVersion;
}

/// <summary>
/// The one network session of the run, and the game's side of it: hosting (the greeting checked, the
/// welcome sent, the match started), browsing and joining (the answers listed, the refusals put in
/// words), then handing the match's messages to the match screen's online controller. Everything it
/// receives is read by the codec, checked for its route, and dropped (logged once a kind) when unsound.
/// </summary>
public sealed class OnlineSession : INetListener, IDisposable
{
    /// <summary>The session of the run, while there is one.</summary>
    public static OnlineSession? current { get; private set; }

    public readonly NetSession net;
    public OnlinePhase phase { get; private set; }
    public NetRole role => _role;
    /// <summary>The other side, once connected.</summary>
    public NetPeerLink? other { get; private set; }
    /// <summary>The match both agreed on (from the host's welcome).</summary>
    public Welcome welcome { get; private set; }
    /// <summary>What went wrong last, in words for the screen ("no game there"...); empty when nothing did.</summary>
    public string problem { get; private set; } = "";
    /// <summary>Host: the last join turned away, in words for the waiting screen; empty when none was.</summary>
    public string lastRefused { get; private set; } = "";
    public readonly List<FoundGame> games = new();
    public IOnlineMatch? match;

    // this side's choices
    private byte _team, _formation;
    private ushort _seconds;
    private NetRole _role;
    private readonly OnlineMessage _message = new();
    private readonly byte[] _buffer = new byte[OnlineProtocol.maxMessageBytes];
    private byte[] _discoveryAnswer = [];
    private readonly HashSet<int> _faultsLogged = new();
    // what came for the match before its screen was up
    internal readonly MatchSnapshot pendingSnapshot = new();
    internal bool hasPendingSnapshot;
    internal readonly Queue<MatchEvent> pendingEvents = new();

    private OnlineSession()
    {
        net = new NetSession(OnlineSettings.make(), this);
    }

    /// <summary>A fresh session for the run (the one before, if any, closed), polled by the frame.</summary>
    public static OnlineSession Begin()
    {
        End();
        var s = new OnlineSession();
        current = s;
        Runtime.Current.Attach(s.net);
        return s;
    }

    /// <summary>Closes the run's session: a goodbye to the other side, the socket shut.</summary>
    public static void End()
    {
        var s = current;
        current = null;
        s?.Dispose();
    }

    public void Dispose()
    {
        net.Dispose();
        phase = OnlinePhase.Off;
        returnChoices();
    }

    // The match screen reads its sides and length from the setup's stored choices; the player's own
    // come back when the session closes, so the next match against the computer is still theirs.
    private static readonly string[] s_lentKeys = [Keys.PlayerFlag, Keys.PlayerFormation, Keys.Player2Flag, Keys.Player2Formation, Keys.GameTime];
    private (bool had, bool isInt, int number, string text)[]? _lent;

    private void lendChoices()
    {
        if (_lent is not null) return;
        _lent = new (bool, bool, int, string)[s_lentKeys.Length];
        for (int i = 0; i < s_lentKeys.Length; i++)
        {
            string key = s_lentKeys[i];
            bool isInt = Prefs.TryGetInt(key, out int number);
            _lent[i] = (Prefs.HasKey(key), isInt, number, isInt ? "" : Prefs.GetString(key));
        }
    }

    private void returnChoices()
    {
        var lent = _lent;
        _lent = null;
        if (lent is null || Runtime.CurrentOrNull is null) return;
        for (int i = 0; i < lent.Length; i++)
        {
            var (had, isInt, number, text) = lent[i];
            if (!had) Prefs.DeleteKey(s_lentKeys[i]);
            else if (isInt) Prefs.SetInt(s_lentKeys[i], number);
            else Prefs.SetString(s_lentKeys[i], text);
        }
        Prefs.Save();
    }

    // ------------------------------------------------------------------ host

    /// <summary>Listens for a joiner: this side's team, formation and match length are the match's.</summary>
    public bool Host(byte team, byte formation, ushort seconds, out string error)
    {
        _team = team;
        _formation = formation;
        _seconds = seconds;
        if (!net.Host(out error)) return false;
        OnlineWarmUp.Begin();
        _role = NetRole.Host;
        phase = OnlinePhase.Hosting;
        writeDiscoveryAnswer();
        Log.Info($"[Online] hosting on port {net.localPort}");
        return true;
    }

    private void writeDiscoveryAnswer()
    {
        int n = OnlineCodec.Encode(_buffer, new DiscoveryAnswer(OnlineProtocol.protocolVersion, OnlineProtocol.gameVersion,
            OnlineSettings.hostName, _team, _seconds, phase == OnlinePhase.Hosting));
        _discoveryAnswer = _buffer.AsSpan(0, n).ToArray();
    }

    public NetJoinAnswer OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> hello)
    {
        var fault = OnlineCodec.TryDecode(hello, _message, OnlineRoute.JoinRequest);
        if (fault == OnlineFault.OtherProtocol || (fault == OnlineFault.None && _message.hello.gameVersion != OnlineProtocol.gameVersion))
        {
            Log.Info($"[Online] {from} has another version ({_message.hello.gameVersion}, protocol {_message.hello.protocolVersion}): refused");
            lastRefused = $"{from.Address} tried to join with a different version ({_message.hello.gameVersion})";
            return NetJoinAnswer.Refuse(OnlineSettings.refusal(RefusalReason.DifferentVersion));
        }
        if (fault != OnlineFault.None)
        {
            logFault(OnlineRoute.JoinRequest, fault);
            return NetJoinAnswer.Refuse(default);
        }
        if (phase != OnlinePhase.Hosting) return NetJoinAnswer.Refuse(OnlineSettings.refusal(RefusalReason.Started));
        welcome = new Welcome(_team, _formation, _message.hello.team, _message.hello.formation, _seconds);
        return NetJoinAnswer.Accept;
    }

    public ReadOnlyMemory<byte> OnDiscoveryRequest(IPEndPoint from, ReadOnlySpan<byte> request)
    {
        var fault = OnlineCodec.TryDecode(request, _message, OnlineRoute.HostUnconnected);
        if (fault != OnlineFault.None)
        {
            logFault(OnlineRoute.HostUnconnected, fault);
            return default;
        }
        return _discoveryAnswer;
    }

    // ------------------------------------------------------------------ joiner

    /// <summary>Asks every discovery target who hosts, again and again, for the join screen's list.</summary>
    public bool Browse(out string error)
    {
        int n = OnlineCodec.EncodeDiscoveryRequest(_buffer);
        if (!net.StartBrowsing(_buffer.AsSpan(0, n), out error)) return false;
        if (phase == OnlinePhase.Off) phase = OnlinePhase.Browsing;
        return true;
    }

    /// <summary>Joins the game at what the player typed, bringing this side's team and formation.</summary>
    public bool Join(string address, byte team, byte formation, out string error)
    {
        if (phase is not (OnlinePhase.Off or OnlinePhase.Browsing))
        {
            error = "a join is already under way";
            return false;
        }
        // an address without a port is joined at this run's game port (--port), the default one unless told
        if (!NetAddress.TryParse(address, OnlineSettings.port is > 0 and <= 65535 ? OnlineSettings.port : NetSettings.defaultPort, out var at, out error)) return false;
        int n = OnlineCodec.Encode(_buffer, new Hello(OnlineProtocol.protocolVersion, OnlineProtocol.gameVersion, team, formation));
        if (!net.Join(at, _buffer.AsSpan(0, n), out error)) return false;
        OnlineWarmUp.Begin();
        _role = NetRole.Joiner;
        problem = "";
        phase = OnlinePhase.Joining;
        Log.Info($"[Online] joining {address}");
        return true;
    }

    public void OnDiscoveryAnswer(IPEndPoint from, ReadOnlySpan<byte> answer)
    {
        var fault = OnlineCodec.TryDecode(answer, _message, OnlineRoute.BrowserUnconnected);
        if (fault is not (OnlineFault.None or OnlineFault.OtherProtocol))
        {
            logFault(OnlineRoute.BrowserUnconnected, fault);
            return;
        }
        double now = Time.realtimeSinceStartup;
        foreach (var g in games)
        {
            if (!g.from.Equals(from)) continue;
            g.answer = _message.discoveryAnswer;
            g.seenAt = now;
            return;
        }
        if (games.Count >= 16) return;
        games.Add(new FoundGame { from = from, answer = _message.discoveryAnswer, seenAt = now });
    }

    /// <summary>Forgets the games that have not answered for a while.</summary>
    public void forgetQuietGames(double seconds)
    {
        double now = Time.realtimeSinceStartup;
        for (int i = games.Count - 1; i >= 0; i--)
            if (now - games[i].seenAt > seconds) games.RemoveAt(i);
    }

    // ------------------------------------------------------------------ both

    public void OnConnected(NetPeerLink peer)
    {
        other = peer;
        if (_role != NetRole.Host) return; // the joiner waits for the welcome
        net.StopBrowsing();
        int n = OnlineCodec.Encode(_buffer, welcome);
        net.Send(peer, NetChannel.ReliableOrdered, _buffer.AsSpan(0, n));
        Log.Info($"[Online] {peer} joined: {TeamsManager.getTeamSettings(welcome.joinerTeam).name} against {TeamsManager.getTeamSettings(welcome.hostTeam).name}");
        startMatch();
    }

    public void OnDisconnected(NetPeerLink peer, NetDropReason reason, ReadOnlySpan<byte> detail)
    {
        if (phase == OnlinePhase.Joining)
        {
            problem = refusalText(reason, detail);
            phase = OnlinePhase.Browsing;
            _role = NetRole.None;
            other = null;
            Log.Info($"[Online] the join did not happen: {problem}");
            return;
        }
        if (peer != other) return;
        bool left = reason == NetDropReason.Left;
        Log.Info($"[Online] the other side is gone ({reason})");
        other = null;
        if (phase == OnlinePhase.Playing)
        {
            phase = OnlinePhase.Ended;
            match?.onPeerGone(left);
        }
    }

    public void OnReceive(NetPeerLink peer, NetChannel channel, ReadOnlySpan<byte> data)
    {
        if (peer != other || phase is not (OnlinePhase.Joining or OnlinePhase.Playing)) return;
        var route = _role == NetRole.Host ? OnlineRoute.HostReceives : OnlineRoute.JoinerReceives;
        var fault = OnlineCodec.TryDecode(data, _message, route);
        if (fault != OnlineFault.None)
        {
            logFault(route, fault);
            return;
        }
        // a snapshot is the newest state only on the sequenced channel; events and the rest, only reliably
        bool snapshot = _message.kind == OnlineKind.Snapshot;
        bool aim = _message.kind == OnlineKind.LiveAim;
        if (channel == NetChannel.Sequenced && !snapshot && !aim)
        {
            logFault(route, OnlineFault.Misplaced);
            return;
        }
        if (_message.kind == OnlineKind.Welcome)
        {
            if (_role != NetRole.Joiner || phase != OnlinePhase.Joining) { logFault(route, OnlineFault.Misplaced); return; }
            welcome = _message.welcome;
            startMatch();
            return;
        }
        if (phase != OnlinePhase.Playing) return;
        if (match is not null)
        {
            match.onMessage(_message);
            return;
        }
        // the match screen is still on its way: keep what it will need (an exact rest is not given
        // up for a moving snapshot: the screen starts from the host's exact state)
        if (snapshot && !(hasPendingSnapshot && pendingSnapshot.atRest && !_message.snapshot.atRest))
        {
            pendingSnapshot.CopyFrom(_message.snapshot);
            hasPendingSnapshot = true;
        }
        else if (_message.kind == OnlineKind.Event && pendingEvents.Count < 32) pendingEvents.Enqueue(_message.matchEvent);
    }

    public void OnJoinRefused(IPEndPoint from, ReadOnlySpan<byte> reason)
    {
        Log.Info($"[Online] a join from {from} was refused");
        if (phase == OnlinePhase.Hosting && lastRefused.Length == 0) lastRefused = $"{from.Address} was turned away: not a game of this kind";
    }

    /// <summary>Sends a message to the other side; false when there is none to send to.</summary>
    public bool Send(NetChannel channel, ReadOnlySpan<byte> data) => other is { connected: true } p && net.Send(p, channel, data);

    /// <summary>Seconds since anything came from the other side (0 when there is none).</summary>
    public float silentSeconds => other is { connected: true } p ? p.msSinceLastPacket / 1000f : 0f;

    /// <summary>The match is over on this side: nothing more is taken, the connection stays for the last words.</summary>
    public void endMatch()
    {
        if (phase == OnlinePhase.Playing) phase = OnlinePhase.Ended;
    }

    /// <summary>Tells the other side this one leaves (it concedes a match still on), then closes.</summary>
    public void leave()
    {
        if (other is { connected: true } p)
        {
            int n = OnlineCodec.EncodeLeave(_buffer);
            net.Disconnect(p, _buffer.AsSpan(0, n));
        }
        End();
    }

    private void startMatch()
    {
        var w = welcome;
        phase = OnlinePhase.Playing;
        if (_role == NetRole.Host) writeDiscoveryAnswer(); // listed as started from now on
        // a joiner in a match looks for no more games: its asking every second would cost both frames for nothing
        net.StopBrowsing();
        hasPendingSnapshot = false;
        pendingEvents.Clear();
        // the match screen reads its sides from the store, as a two-player match on one machine does
        Prefs.SetInt(Keys.GameMode, 1);
        Prefs.SetInt(Keys.IsTournament, 0);
        Prefs.SetInt(Keys.IsPenalty, 0);
        Prefs.SetInt(Keys.IsPenaltyPlayed, 0);
        Prefs.SetInt(Keys.IsCup, 0);
        lendChoices();
        Prefs.SetInt(Keys.PlayerFlag, w.hostTeam);
        Prefs.SetInt(Keys.PlayerFormation, w.hostFormation);
        Prefs.SetInt(Keys.Player2Flag, w.joinerTeam);
        Prefs.SetInt(Keys.Player2Formation, w.joinerFormation);
        int length = Array.IndexOf(OnlineSettings.matchLengths, w.matchSeconds);
        Prefs.SetInt(Keys.GameTime, Math.Max(0, length));
        Log.Info($"[Online] the match begins: {TeamsManager.getTeamSettings(w.hostTeam).name} (host) against {TeamsManager.getTeamSettings(w.joinerTeam).name}, {w.matchSeconds} s");
        // straight to the pitch: an ad break here would hold one side back while the other plays
        SceneManager.LoadScene(ScreenNames.Game);
    }

    /// <summary>Why a join failed, in the player's words.</summary>
    private string refusalText(NetDropReason reason, ReadOnlySpan<byte> detail)
    {
        switch (reason)
        {
            case NetDropReason.Refused:
                if (OnlineCodec.TryDecode(detail, _message, OnlineRoute.JoinerRefused) == OnlineFault.None)
                {
                    var r = _message.refusal;
                    return r.reason switch
                    {
                        RefusalReason.DifferentVersion => $"different version: that game is {r.gameVersion}, this one {OnlineProtocol.gameVersion}",
                        RefusalReason.Started or RefusalReason.GameFull => "that game has started",
                        _ => "that game did not let us in",
                    };
                }
                return "that game did not let us in";
            case NetDropReason.UnknownHost:
                return "no game there: that name is not known";
            case NetDropReason.Left:
                // let in, then closed before its welcome: the host stopped hosting (Esc or BACK there)
                return "no game there: the host stopped hosting";
            case NetDropReason.NoHost:
            case NetDropReason.TimedOut:
                return "no game there";
            default:
                return "no game there: the network failed";
        }
    }

    private void logFault(OnlineRoute route, OnlineFault fault)
    {
        if (_faultsLogged.Add((int)route * 256 + (int)fault))
            Log.Warning($"[Online] dropped a message ({fault}, {route}); more of this kind are dropped without a word");
        dropped++;
    }

    /// <summary>Messages read and refused (unsound, misplaced), for tests and the log.</summary>
    public int dropped { get; private set; }
}
