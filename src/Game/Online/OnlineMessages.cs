namespace Dischetto.Game.Online;

/// <summary>A joiner's greeting. The connection key travels in the session's own handshake, checked before this is read.</summary>
public readonly record struct Hello(ushort protocolVersion, string gameVersion, byte team, byte formation);

/// <summary>The match the host sets up for both: its team and formation, the joiner's, and the length.</summary>
public readonly record struct Welcome(byte hostTeam, byte hostFormation, byte joinerTeam, byte joinerFormation, ushort matchSeconds);

/// <summary>A refusal, with the host's versions so the joiner can say which it has.</summary>
public readonly record struct Refusal(RefusalReason reason, ushort protocolVersion, string gameVersion);

/// <summary>A shot the joiner asks for in turn <paramref name="turn"/>: its disc and the pull (from the disc to the pointer).</summary>
public readonly record struct ShotRequest(ushort turn, byte disc, Vector2 pull);

/// <summary>A pull as it moves; <see cref="aiming"/> false when the pull ended or was called off.</summary>
public readonly record struct LiveAim(ushort turn, byte disc, bool aiming, Vector2 pull);

/// <summary>Something that happened on the host: who did it (side 1 or 2), with which disc, the score after it.</summary>
public readonly record struct MatchEvent(MatchEventKind kind, byte side, byte disc, byte firstGoals, byte secondGoals, ushort turn, Vector2 pull);

/// <summary>A host's answer to a game browsing the LAN.</summary>
public readonly record struct DiscoveryAnswer(ushort protocolVersion, string gameVersion, string hostName, byte team, ushort matchSeconds, bool open);

/// <summary>One body: where it is, how it is turned, how it moves.</summary>
public struct BodyState
{
    public Vector2 position;
    public float angle;
    public Vector2 velocity;
    public float spin;
}

/// <summary>The match as the host has it at one moment. Reused from message to message: no allocation per snapshot.</summary>
public sealed class MatchSnapshot
{
    public uint sequence;
    /// <summary>Taken when everything stopped (the end of a shot): the joiner takes it exactly, not interpolated.</summary>
    public bool atRest;
    /// <summary>Seconds of match time on the host when it was taken: what the joiner plays the bodies back by.</summary>
    public float time;
    /// <summary>Seconds of the match left.</summary>
    public float matchClock;
    /// <summary>Seconds the side to play has left for its shot.</summary>
    public float shotClock;
    public byte firstGoals, secondGoals;
    public ushort turn;
    /// <summary>1 or 2; 0 between turns.</summary>
    public byte sideToPlay;
    public MatchPhase phase;
    public int bodyCount;
    public readonly BodyState[] bodies = new BodyState[OnlineProtocol.maxBodies];

    public ReadOnlySpan<BodyState> bodySpan => bodies.AsSpan(0, bodyCount);

    public void CopyFrom(MatchSnapshot other)
    {
        sequence = other.sequence;
        atRest = other.atRest;
        time = other.time;
        matchClock = other.matchClock;
        shotClock = other.shotClock;
        firstGoals = other.firstGoals;
        secondGoals = other.secondGoals;
        turn = other.turn;
        sideToPlay = other.sideToPlay;
        phase = other.phase;
        bodyCount = other.bodyCount;
        other.bodySpan.CopyTo(bodies);
    }
}

/// <summary>Whatever a message held, once read; one instance is reused for every message read.</summary>
public sealed class OnlineMessage
{
    public OnlineKind kind;
    public Hello hello;
    public Welcome welcome;
    public Refusal refusal;
    public ShotRequest shot;
    public LiveAim aim;
    public MatchEvent matchEvent;
    public ushort discoveryVersion;
    public DiscoveryAnswer discoveryAnswer;
    public readonly MatchSnapshot snapshot = new();
}
