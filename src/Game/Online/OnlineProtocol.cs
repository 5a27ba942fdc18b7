namespace Dischetto.Game.Online;

/// <summary>What two games say to each other over the network, and the bounds every message keeps.</summary>
public static class OnlineProtocol
{
    /// <summary>Raised whenever a message's layout or meaning changes: games of different protocols never play.</summary>
    public const ushort protocolVersion = 2;
    /// <summary>The first byte of every message: anything else is not ours.</summary>
    public const byte tag = 0xD5;
    /// <summary>Discovery travels without a connection, to and from anyone on the LAN: it carries a longer mark.</summary>
    public static ReadOnlySpan<byte> discoveryMagic => "DSCH"u8;

    public const int headerBytes = 2;
    /// <summary>No message is longer; a buffer this size holds any of them.</summary>
    public const int maxMessageBytes = 1024;
    public const int maxTextBytes = 32;
    /// <summary>Bodies a snapshot may carry (a match has 11: ten discs and the ball).</summary>
    public const int maxBodies = 32;
    /// <summary>A disc index a message may name; the rule check holds it to the side's own discs.</summary>
    public const int maxDiscIndex = 15;
    public const int bodyBytes = 24;
    public const int snapshotHeadBytes = headerBytes + 24;

    // sanity bounds of what the host can send: the pitch is some 30 units long, speeds are capped at 100/s
    public const float maxCoordinate = 1000f;
    public const float maxSpeed = 1000f;
    public const float maxAngle = 1_000_000f;
    public const float maxPull = 1000f;
    public const float maxClockSeconds = 3600f;
    /// <summary>A day of match time: a host's clock never gets near it.</summary>
    public const float maxMatchTime = 86_400f;
    public const int maxGoals = 99;
    public const ushort maxMatchSeconds = 3600;

    /// <summary>This build's version, as the assembly carries it; games of another version are refused.</summary>
    public static string gameVersion { get; } =
        typeof(OnlineProtocol).Assembly.GetName().Version?.ToString() ?? "0";
}

public enum OnlineKind : byte
{
    None = 0,
    /// <summary>Joiner to host, inside the join request: who is asking.</summary>
    Hello = 1,
    /// <summary>Host to joiner, once it is let in: the match they will play.</summary>
    Welcome = 2,
    /// <summary>Host to joiner: why it was not let in.</summary>
    Refusal = 3,
    /// <summary>Joiner to host: a shot it wants made.</summary>
    ShotRequest = 4,
    /// <summary>Joiner to host, and host to joiner: where a pull is, as it is pulled.</summary>
    LiveAim = 5,
    /// <summary>Either way: the sender leaves (and concedes).</summary>
    Leave = 6,
    /// <summary>Host to joiner: every body and the match's clocks, score and turn.</summary>
    Snapshot = 7,
    /// <summary>Host to joiner: a shot, a goal, a whistle, full time, the opponent gone.</summary>
    Event = 8,
    DiscoveryRequest = 9,
    DiscoveryAnswer = 10,
}

/// <summary>Why a join was turned down.</summary>
public enum RefusalReason : byte
{
    DifferentVersion = 1,
    Started = 2,
    WrongKey = 3,
    GameFull = 4,
}

public enum MatchEventKind : byte
{
    Shot = 1,
    Goal = 2,
    Whistle = 3,
    FullTime = 4,
    OpponentLeft = 5,
    /// <summary>The ball struck a disc (side 1 or 2, its index) or a post (side 0): the knock is heard on both screens.</summary>
    Hit = 6,
}

public enum MatchPhase : byte
{
    Starting = 0,
    Turn = 1,
    Shot = 2,
    Goal = 3,
    Finished = 4,
}

/// <summary>Why a message was not taken. Never thrown: returned, and logged once a kind by whoever reads.</summary>
public enum OnlineFault : byte
{
    None = 0,
    Empty,
    NotOurs,
    UnknownKind,
    Truncated,
    Oversized,
    NotFinite,
    OutOfRange,
    BadText,
    /// <summary>A message that must not come this way (a discovery answer on a connection, say).</summary>
    Misplaced,
    /// <summary>A greeting or a discovery answer of another protocol: only its versions were read, so the
    /// game can say "different version"; nothing else of it is taken.</summary>
    OtherProtocol,
}
