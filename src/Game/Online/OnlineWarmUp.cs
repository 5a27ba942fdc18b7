using System.Reflection;
using Dischetto.Game.Match;

namespace Dischetto.Game.Online;

/// <summary>
/// The runtime compiles a method the first time it runs. Left to that, the first snapshot, the first
/// pull shown and the first shot of a network match each wait for it: a millisecond or more on the
/// match's first frames. Hosting or joining begins this warm-up on a thread of its own, well before
/// the match: every message a match sends goes once through the codec on a throwaway buffer, and the
/// code the match runs each frame (its controllers, the session, the library) is compiled. In a
/// precompiled build most of it is already done.
/// </summary>
public static class OnlineWarmUp
{
    private static int s_begun;

    /// <summary>The warm-up's thread, once begun (for tests and the bench).</summary>
    public static Thread? thread { get; private set; }

    /// <summary>Begins the warm-up, once a run; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref s_begun, 1) != 0) return;
        var t = new Thread(Run) { IsBackground = true, Name = "online warm-up", Priority = ThreadPriority.BelowNormal };
        thread = t;
        t.Start();
    }

    /// <summary>The warm-up itself, on the calling thread; a failure in it is logged, never thrown.</summary>
    public static void Run()
    {
        try
        {
            Codec();
            foreach (var type in s_types) Precompile.Type(type);
            foreach (var method in s_methods) Precompile.Method(method);
            // a knock and a shot look their disc up in its side: the first lookup makes the discs' comparer
            new List<playerController>(1).IndexOf(null!);
            _ = EqualityComparer<playerController>.Default;
            NetSession.PrepareCode();
        }
        catch (Exception ex)
        {
            Log.Warning($"[Online] warming up the match's code failed (its first frames only come slower): {ex.Message}");
        }
    }

    // what a match's frames run, beside the codec
    private static readonly Type[] s_types =
    [
        typeof(OnlineMatch), typeof(OnlineHostMatch), typeof(OnlineJoinerMatch), typeof(OnlineSession),
        typeof(OnlineCodec), typeof(ShotReferee), typeof(TurnView), typeof(MatchSnapshot), typeof(OnlineMessage),
    ];

    // the engine's parts a snapshot reads
    private static readonly MethodBase?[] s_methods =
    [
        typeof(Rigidbody).GetProperty(nameof(Rigidbody.velocity))?.GetMethod,
        typeof(Rigidbody).GetProperty(nameof(Rigidbody.angularVelocity))?.GetMethod,
        typeof(Transform).GetProperty(nameof(Transform.position))?.GetMethod,
        typeof(Transform).GetProperty(nameof(Transform.rotation))?.GetMethod,
    ];

    /// <summary>Each message of a match, written and read back as the other side reads it.</summary>
    private static void Codec()
    {
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        var message = new OnlineMessage();
        var s = new MatchSnapshot { sequence = 1, time = 1f, matchClock = 60f, shotClock = 5f, turn = 1, sideToPlay = 1, phase = MatchPhase.Turn, bodyCount = 11 };
        for (int i = 0; i < s.bodyCount; i++) s.bodies[i] = new BodyState { position = new Vector2(i, -i), angle = 0.5f, velocity = new Vector2(1f, 2f), spin = 0.25f };
        s.atRest = false;
        Read(buffer, OnlineCodec.Encode(buffer, s), message, OnlineRoute.JoinerReceives);
        s.atRest = true;
        Read(buffer, OnlineCodec.Encode(buffer, s), message, OnlineRoute.JoinerReceives);
        new MatchSnapshot().CopyFrom(message.snapshot);
        var pull = new Vector2(1.5f, -0.5f);
        Read(buffer, OnlineCodec.Encode(buffer, new LiveAim(1, 2, true, pull)), message, OnlineRoute.HostReceives);
        Read(buffer, OnlineCodec.Encode(buffer, new LiveAim(1, 2, false, default)), message, OnlineRoute.JoinerReceives);
        Read(buffer, OnlineCodec.Encode(buffer, new ShotRequest(1, 2, pull)), message, OnlineRoute.HostReceives);
        Read(buffer, OnlineCodec.Encode(buffer, new MatchEvent(MatchEventKind.Shot, 1, 2, 0, 0, 1, pull)), message, OnlineRoute.JoinerReceives);
        Read(buffer, OnlineCodec.EncodeLeave(buffer), message, OnlineRoute.HostReceives);
    }

    private static void Read(byte[] buffer, int length, OnlineMessage into, OnlineRoute route)
    {
        var fault = OnlineCodec.TryDecode(buffer.AsSpan(0, length), into, route);
        if (fault != OnlineFault.None) throw new InvalidOperationException($"the codec refused its own {(OnlineKind)buffer[1]} ({fault})");
    }
}
