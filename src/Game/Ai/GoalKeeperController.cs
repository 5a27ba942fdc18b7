using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Ai;

/// <summary>
/// The keeper of a shoot-out, on each side's unit: every frame it works out whether its unit keeps
/// goal for this kick. The computer's keeper (and a second player's) dives across the goal on its
/// own, from side to side; the human's keeper follows the pointer while it is dragged and springs
/// back to the keeper spot when let go. Outside a shoot-out it switches itself off.
/// </summary>
public class GoalKeeperController : Behaviour
{
    public bool isGoalkeeper;
    /// <summary>A dive lasts 1 / moveSpeed seconds.</summary>
    public float moveSpeed = 1.2f;
    public bool canMove;
    public float startDelay;
    public bool showOnceFlag;
    public Camera? cam;
    public RaycastHit hitInfo;
    public Ray ray;
    public Vector3 _Pos;

    /// <summary>How far across the goal the keeper may be dragged: not centred on the spot's −1.</summary>
    public const float DragMinY = -4.5f, DragMaxY = 2.8f;
    /// <summary>How far from the line y = 0 a dive may end.</summary>
    public const float DiveReach = 4f;
    /// <summary>Easy's keeper dives this much slower.</summary>
    public const float EasyDiveSpeed = 0.6f;

    /// <summary>How well the computer keeps goal: Normal dives from side to side, Easy more slowly, Hard where the kick is going.</summary>
    public ComputerLevel level = ComputerLevel.Normal;
    private HardPlanner? _reader;
    private GameObject? _ball;
    private Rigidbody? _ballBody;

    private Coroutine? _follow;
    private Rigidbody? _body;
    private Collider? _collider;

    /// <summary>The human is holding this keeper right now.</summary>
    public bool isDragged => _follow is { isDone: false } && isGoalkeeper && pointerHeld();

    protected override void Awake()
    {
        showOnceFlag = false;
        cam = GameObject.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        _body = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        _ball = GameObject.FindWithTag(Tags.Ball);
        level = ComputerLevels.Stored();
    }

    protected override void Start() => StartCoroutine(startUp());

    private IEnumerator startUp()
    {
        if (!GlobalGameManager.isPenaltyKick) enabled = false;
        yield return new WaitForSeconds(startDelay);
        canMove = true;
    }

    protected override void Update()
    {
        checkIsGoalKeeper();
        holdInGoal();
        if (!isGoalkeeper || !canMove || GlobalGameManager.goalHappened || GlobalGameManager.gameIsFinished) return;
        // a keeper still gliding to its spot waits until it stands there
        if (_collider is { enabled: false }) return;

        // The computer's keeper waits for the human's release in the human's own kick, not for the
        // gap between two kicks, when no flick can be released either.
        bool autoDive = (gameObject.CompareTag(Tags.Opponent) && GlobalGameManager.playersTurn && !playerController.canShoot && readyToRead())
            || (gameObject.CompareTag(Tags.Player2) && GlobalGameManager.playersTurn);
        if (autoDive) StartCoroutine(moveGoalkeeper());
        else if (gameObject.CompareTag(Tags.Player)) manualGoalkeeper();
    }

    public void checkIsGoalKeeper()
    {
        isGoalkeeper = PenaltyController.penaltyRound % 2 == 1
            ? gameObject.CompareTag(Tags.Opponent) || gameObject.CompareTag(Tags.Player2)
            : gameObject.CompareTag(Tags.Player);
    }

    /// <summary>
    /// A keeper stands where it is put: the ball and the kicker bounce off it instead of knocking it
    /// into the net. Out of goal it is a disc like any other again. A kicker whose kick has just been
    /// recorded is still running on: it keeps its run and takes goal once it stands on the spot.
    /// </summary>
    private void holdInGoal()
    {
        if (_body is null) return;
        bool hold = isGoalkeeper && (_body.isKinematic || standsOnKeeperSpot());
        if (_body.isKinematic == hold) return;
        _body.velocity = Vector3.Zero;
        _body.angularVelocity = Vector3.Zero;
        _body.isKinematic = isGoalkeeper;
    }

    /// <summary>The disc stands on the keeper spot (or is about to, at the end of its walk there).</summary>
    private bool standsOnKeeperSpot()
    {
        var p = transform.position;
        var spot = GlobalGameManager.penaltyKickGKPosition;
        float dx = p.X - spot.X, dy = p.Y - spot.Y;
        return dx * dx + dy * dy <= OnSpot * OnSpot;
    }

    /// <summary>How near the keeper spot a disc counts as standing on it.</summary>
    private const float OnSpot = 0.05f;

    /// <summary>The automatic dive: across the line y = 0 to the other half of the goal, eased; Hard's to where the kick is going.</summary>
    public IEnumerator moveGoalkeeper()
    {
        canMove = false;
        var c0 = transform.position;
        bool reads = level == ComputerLevel.Hard && gameObject.CompareTag(Tags.Opponent) && _ball is not null;
        var target = reads ? readKick(c0) : getNewDestination(c0);
        float speed = level == ComputerLevel.Easy && gameObject.CompareTag(Tags.Opponent) ? moveSpeed * EasyDiveSpeed : moveSpeed;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime * speed;
            float s = MathUtil.SmoothStep01(t);
            transform.position = new Vector3(target.X, c0.Y * (1f - s) + target.Y * s, c0.Z);
            yield return null;
        }
        canMove = true;
    }

    /// <summary>Hard's keeper waits to see the ball struck, then reads it; the others dive at the release.</summary>
    private bool readyToRead()
    {
        if (level != ComputerLevel.Hard || _ball is null) return true;
        _ballBody ??= _ball.GetComponent<Rigidbody>();
        return _ballBody is null || _ballBody.velocity.LengthSquared() > StruckSpeed * StruckSpeed;
    }

    /// <summary>A ball this fast has been struck.</summary>
    private const float StruckSpeed = 1f;

    /// <summary>Hard's dive: to where the ball will cross its line, as far as a keeper reaches.</summary>
    private Vector3 readKick(Vector3 p)
    {
        _reader ??= new HardPlanner();
        float y = _reader.PredictCrossing(_ball!, gameObject, p.X);
        return new Vector3(GlobalGameManager.penaltyKickGKPosition.X, Math.Clamp(y, DragMinY, DragMaxY), p.Z);
    }

    /// <summary>Where a keeper standing at <paramref name="p"/> dives to: up to 4 beyond y = 0, on the side it is not on.</summary>
    public Vector3 getNewDestination(Vector3 p)
    {
        float a = MathF.Abs(Rng.Range(-DiveReach, DiveReach));
        return new Vector3(GlobalGameManager.penaltyKickGKPosition.X, p.Y < 0f ? a : -a, p.Z);
    }

    /// <summary>Starts the drag follow when a press (or a moving touch) reaches this keeper.</summary>
    public void manualGoalkeeper()
    {
        Vector2 point;
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Moved) point = Input.GetTouch(0).position;
        else if (Input.GetMouseButtonDown(0)) point = Input.mousePosition;
        else return;

        // through the same rule as every press: a panel in front keeps the keeper from being grabbed
        if (!UnderPointer.RaycastWorld(point, out ray, out hitInfo)) return;
        var hit = hitInfo.gameObject;
        if (!hit.CompareTag(Tags.Player) || hit.name != gameObject.name) return;
        // one follow per keeper: every follow would put it at the same place
        if (_follow is null || _follow.isDone) _follow = StartCoroutine(dragGK());
    }

    /// <summary>The drag follow: the keeper stays under the pointer across the goal, and on the spot once let go.</summary>
    public IEnumerator dragGK()
    {
        while (isGoalkeeper)
        {
            // paused: nothing moves behind the panel, and a release waits for the resume
            if (Time.timeScale > 0f)
            {
                var camera = cam ?? Camera.main;
                if (camera is not null)
                {
                    var m = pointerPosition();
                    // depth from the camera: 19 at the bottom edge, one more every 37 pixels up
                    float fromBottom = Screen.height - m.Y;
                    var p = camera.ScreenToWorldPoint(new Vector3(m.X, m.Y, 19f + fromBottom / 37f));
                    _Pos = new Vector3(p.X, p.Y, -0.5f);
                    float y = Math.Clamp(_Pos.Y, DragMinY, DragMaxY);
                    _Pos = new Vector3(GlobalGameManager.penaltyKickGKPosition.X, y, -0.5f);
                    transform.position = _Pos;
                }
                showOnceFlag = true;
                if (!pointerHeld()) resetGkPosition();
            }
            yield return null;
        }
    }

    public void resetGkPosition() => transform.position = GlobalGameManager.penaltyKickGKPosition;

    private static bool pointerHeld() => Input.touchCount > 0 || Input.GetMouseButton(0);

    private static Vector2 pointerPosition() =>
        Input.touchCount > 0 ? Input.GetTouch(Input.touchCount - 1).position : Input.mousePosition;
}
