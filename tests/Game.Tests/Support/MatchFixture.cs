using System.Globalization;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Support;

/// <summary>
/// The game's own match screen (or its shoot-out screen), booted through <see cref="ScreenFixture"/>,
/// with handles on what the match tests look at: the match controller and its board and panel, both
/// unit movers, every side's units (those the mode switches off too), the ball, the aiming helpers,
/// the goals and the clips, and the pulls and flicks a player makes. The load is frame 0; nothing
/// has run yet.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    public const float Dt = 1f / 64f; // exact in binary, so clock times land on whole frames

    public readonly ScreenFixture screen;
    public HeadlessHost host => screen.host;
    public Runtime runtime => screen.runtime;
    public PrefsStore prefs => screen.prefs;
    public List<string> log => screen.log;

    public readonly GlobalGameManager ggm;
    public readonly GameObject controller, playerAiObject, opponentAiObject;
    public readonly GameObject ball, helperBegin, helperEnd, arrow, shootCircle;
    public readonly GameObject playerGoalTrigger;
    /// <summary>In the order the screen made them: a side's unit i is its formation slot i.</summary>
    public readonly List<GameObject> players, opponents, players2;

    // what the screen handed the match controller
    /// <summary>The shot clocks' bars; a shoot-out's board has none.</summary>
    public GameObject? p1Bar => ggm.p1TimeBar;
    public GameObject? p2Bar => ggm.p2TimeBar;
    public GameObject timeText => ggm.timeText!;
    public GameObject playerGoalsText => ggm.playerGoalsText!;
    public GameObject opponentGoalsText => ggm.opponentGoalsText!;
    public GameObject playerOneName => ggm.playerOneName!;
    public GameObject playerTwoName => ggm.playerTwoName!;
    public GameObject statusPlane => ggm.gameStatusPlane!;
    public GameObject continueButton => ggm.continueTournamentBtn!;
    public GameObject penaltyButton => ggm.penaltyKicksBtn!;
    public GameObject statusPicture => ggm.statusTextureObject!;
    public GameObject goalPlane => ggm.goalPlane!;
    public GameObject crowd => ggm.crowd!;
    public IReadOnlyList<Texture> statusModes => ggm.statusModes;
    public AudioClip whistle => ggm.startWistle!;
    public IReadOnlyList<Texture> flags => playerAi.availableFlags;
    public AudioClip hitPost => ball.GetComponent<BallManager>()!.ballHitPost!;

    /// <param name="built">Changes the screen once it is built, before anything on it wakes (a bar of another length).</param>
    public MatchFixture(Action<PrefsStore>? keys = null, float frameTime = Dt, int seed = 7, IAudioBackend? audio = null,
        string screenName = ScreenNames.Game, Action? built = null)
    {
        Action build = screenName == ScreenNames.Penalty ? PenaltyScreen.Build : GameScreen.Build;
        screen = new ScreenFixture(screenName, keys, audio, frameTime: frameTime, seed: seed,
            screens: built is null ? null : s => GameScreens.Register(s, screenName, () => { build(); built(); }));
        controller = Tagged(Tags.GameController);
        ggm = controller.GetComponent<GlobalGameManager>()!;
        playerAiObject = Tagged(Tags.PlayerAI);
        opponentAiObject = Tagged(Tags.OpponentAI);
        ball = Tagged(Tags.Ball);
        helperBegin = Tagged(Tags.MouseHelperBegin);
        helperEnd = Tagged(Tags.MouseHelperEnd);
        arrow = Tagged(Tags.HelperArrow);
        shootCircle = Tagged(Tags.ShootCircle);
        playerGoalTrigger = Tagged(Tags.PlayerGoalTrigger);
        players = AllTagged(Tags.Player);
        opponents = AllTagged(Tags.Opponent);
        players2 = AllTagged(Tags.Player2);
    }

    /// <summary>Every object with the tag, switched off or not, in the order they were made.</summary>
    private List<GameObject> AllTagged(string tag)
    {
        var found = new List<GameObject>();
        foreach (var go in runtime.Objects)
            if (go.CompareTag(tag) && !go.isDestroyed) found.Add(go);
        return found;
    }

    private GameObject Tagged(string tag) => AllTagged(tag) is [var first, ..] ? first : throw new Xunit.Sdk.XunitException($"no object tagged '{tag}' on '{screen.screenName}'");

    public float now => runtime.Time.timeSinceLevelLoad;
    public PlayerAI playerAi => playerAiObject.GetComponent<PlayerAI>()!;
    public OpponentAI opponentAi => opponentAiObject.GetComponent<OpponentAI>()!;
    public Rigidbody Body(GameObject go) => go.GetComponent<Rigidbody>()!;
    public Texture? TextureOf(GameObject go) => go.GetComponent<MeshRenderer>()!.material.mainTexture;
    public string Text(GameObject holder) => holder.GetComponent<TextMesh>()!.text;
    public bool AimShown => Shown(arrow) || Shown(shootCircle);
    private static bool Shown(GameObject helper) => helper.GetComponentInChildren<MeshRenderer>()!.enabled;
    public static bool SelectionShown(GameObject unit) => unit.transform.children[0].gameObject.GetComponent<MeshRenderer>()!.enabled;
    /// <summary>A spot over the goal line in the middle of a goal's mouth: the computer's goal for side 1, the first side's for −1.</summary>
    public static Vector3 InGoal(float side) => new(side * (MatchPhysics.HalfLength + 0.5f), MatchPhysics.CenterY, MatchPhysics.PlayZ);

    /// <summary>The upper post of a goal, as <see cref="InGoal"/>.</summary>
    public static Vector3 UpperPost(float side) => new(side * MatchPhysics.HalfLength, MatchPhysics.CenterY + MatchPhysics.GoalHalfWidth, MatchPhysics.PlayZ);

    /// <summary>The clip a unit plays when it strikes the ball.</summary>
    public static AudioClip UnitHit(GameObject unit) =>
        unit.GetComponent<playerColliderManager>()?.unitsBallHit ?? unit.GetComponent<OpponentUnitController>()!.unitsBallHit!;

    // ------------------------------------------------------------------ running

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Steps until the screen has been loaded for at least this long.</summary>
    public void RunTo(float timeSinceLoad, int maxFrames = 200_000)
    {
        for (int i = 0; i < maxFrames && now < timeSinceLoad - 1e-5f; i++) Step();
    }

    public void RunFor(float seconds) => RunTo(now + seconds);

    /// <summary>Steps until the condition holds; fails the test if it does not within the time.</summary>
    public void RunUntil(Func<bool> condition, float withinSeconds, string what)
    {
        float end = now + withinSeconds;
        while (!condition())
        {
            Assert.True(now < end, $"{what}: not within {withinSeconds} s (at {now:0.000} s)");
            Step();
        }
    }

    /// <summary>Kick-off glides take about a second at speed 1.</summary>
    public void RunPastKickOff() => RunTo(1.25f);

    // ------------------------------------------------------------------ pointer

    public Vector2 Screen(Vector3 world) => host.WorldToScreen(world);

    /// <summary>
    /// Presses on the unit's centre and moves the pointer to <paramref name="to"/> over some frames;
    /// the pointer stays down there.
    /// </summary>
    public void Pull(GameObject unit, Vector3 to, int moveFrames = 8)
    {
        var from = unit.transform.position;
        host.PointerDown(Screen(from));
        host.Step();
        for (int i = 1; i <= moveFrames; i++)
        {
            host.PointerMove(Screen(Vector3.Lerp(from, to, i / (float)moveFrames)));
            host.Step();
        }
    }

    public void Release()
    {
        host.PointerUp(runtime.Input.mousePosition);
        host.Step();
    }

    /// <summary>A whole flick: pull from the unit's centre by <paramref name="pull"/>, then release.</summary>
    public void Flick(GameObject unit, Vector3 pull, int moveFrames = 8)
    {
        Pull(unit, unit.transform.position + pull, moveFrames);
        Release();
    }

    /// <summary>A press and a release on the next frame, with no drag step between them.</summary>
    public void TapUnit(GameObject unit)
    {
        var at = Screen(unit.transform.position);
        host.PointerDown(at);
        host.Step();
        host.PointerUp(at);
        host.Step();
    }

    // ------------------------------------------------------------------ log

    public List<float> Numbers(string prefix)
    {
        var list = new List<float>();
        foreach (var line in log)
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                list.Add(float.Parse(line.AsSpan(prefix.Length), CultureInfo.InvariantCulture));
        return list;
    }

    public List<string> Lines(string containing) => log.FindAll(l => l.Contains(containing, StringComparison.Ordinal));

    /// <summary>Puts the ball somewhere, at rest unless a velocity is given.</summary>
    public void PlaceBall(Vector3 at, Vector3 velocity = default, float spin = 0f)
    {
        ball.transform.position = at;
        Body(ball).velocity = velocity;
        Body(ball).angularVelocity = new Vector3(0f, 0f, spin);
    }

    public void Dispose() => screen.Dispose();
}
