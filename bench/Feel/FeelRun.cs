using Dischetto.Engine;
using Dischetto.Game.Ai;
using Dischetto.Game.Data;
using Dischetto.Game.Match;
using Dischetto.Game.Screens;

namespace Dischetto.Bench.Feel;

/// <summary>
/// The real match screen, headless, at 60 frames a second, with a human's flick made through the
/// pointer exactly as a player makes it, and a watch on the ball for touches by the computer's discs.
/// </summary>
public sealed class FeelRun : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessHost host;
    public readonly PrefsStore prefs = new();
    private readonly Action<LogLevel, string> _sink;
    private readonly BallWatch _watch;
    /// <summary>Called for every log line while the run lives.</summary>
    public Action<string>? lineWritten;

    public FeelRun(int seed, Action<PrefsStore>? keys = null)
    {
        _ = Game.Art.GameArt.Shared; // built once, outside the seeded part
        Rng.InitState(seed);
        Log.consoleInfo = false;
        _sink = (_, line) => lineWritten?.Invoke(line);
        Log.lineWritten += _sink;
        keys?.Invoke(prefs);
        host = new HeadlessHost(prefs, Frame);
        GameScreens.RegisterAll(host.runtime.Scenes);
        if (!host.Load(ScreenNames.Game)) throw new InvalidOperationException("the match screen did not load");
        ball = GameObject.FindWithTag(Tags.Ball)!;
        _watch = ball.AddComponent<BallWatch>();
    }

    public GameObject ball { get; }
    public float now => host.runtime.Time.timeSinceLevelLoad;
    public bool computerTouchedBall => _watch.computerTouched;
    public void ForgetTouches() => _watch.computerTouched = false;

    public static float UnitRadius => MatchPhysics.UnitDiameter * 0.5f;
    public static float BallRadius => MatchPhysics.BallDiameter * 0.5f;

    /// <summary>No side is gliding into place.</summary>
    public static bool Settled()
    {
        foreach (var u in PlayerAI.playerTeam) if (!u.GetComponent<Collider>()!.enabled) return false;
        foreach (var u in OpponentAI.myTeam) if (!u.GetComponent<Collider>()!.enabled) return false;
        return true;
    }

    /// <summary>The human side may flick now.</summary>
    public static bool HumanMayShoot() =>
        GlobalGameManager.playersTurn && playerController.canShoot && !GlobalGameManager.goalHappened
        && !GlobalGameManager.shootHappened && !GlobalGameManager.gameIsFinished;

    /// <summary>The pull that gives the strongest shot (the flick's own rule).</summary>
    public static float StrongestPull(float teamPower) => playerController.strongestPull(1f + teamPower / 50f, out _);

    /// <summary>How far on the pitch one pixel of the screen reaches (the pitch is seen square, so either way).</summary>
    public float WorldPerPixel()
    {
        var a = host.WorldToScreen(Vector3.Zero);
        var b = host.WorldToScreen(new Vector3(1f, 0f, 0f));
        return 1f / Vector2.Distance(a, b);
    }

    /// <summary>Starts a flick: press on the disc's centre and pull to the point behind it. Takes three frames.</summary>
    public void Flick(GameObject unit, Vector3 shotDirection, float pull)
    {
        var u = unit.transform.position;
        var p = u - shotDirection * pull;
        host.PointerDown(host.WorldToScreen(u));
        host.Step();
        host.PointerMove(host.WorldToScreen(p));
        host.Step();
        host.Step(); // held one frame so the last drag step reads the final point
        host.PointerUp(host.WorldToScreen(p));
        host.Step();
    }

    public void Dispose()
    {
        Log.lineWritten -= _sink;
        host.Dispose();
    }

    /// <summary>Remembers whether a computer disc has touched the ball.</summary>
    private sealed class BallWatch : Behaviour
    {
        public bool computerTouched;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.gameObject.CompareTag(Tags.Opponent)) computerTouched = true;
        }
    }
}
