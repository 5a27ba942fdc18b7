using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

/// <summary>Flick control of a human side's unit: press, pull back, release.</summary>
public class playerController : Behaviour
{
    public int unitIndex;
    public GameObject? selectionCircle; // (screen)
    public GameObject? helperBegin;
    public GameObject? helperEnd;
    public GameObject? arrowPlane;
    public GameObject? shootCircle;
    public GameObject? gameController;
    public float currentDistance;
    public float safeDistance;
    public float pwr;
    public Vector3 shootDirectionVector;
    public static bool canShoot;

    private MeshRenderer? _selectionRenderer;
    private Rigidbody? _body;

    /// <summary>Our discs lie flat, axis along z, so their in-plane "forward" is −y.</summary>
    private Vector3 unitForward => -transform.up;

    protected override void Awake()
    {
        helperBegin = GameObject.FindWithTag(Tags.MouseHelperBegin);
        helperEnd = GameObject.FindWithTag(Tags.MouseHelperEnd);
        arrowPlane = GameObject.FindWithTag(Tags.HelperArrow);
        gameController = GameObject.FindWithTag(Tags.GameController);
        shootCircle = GameObject.FindWithTag(Tags.ShootCircle);
        currentDistance = 0f;
        pwr = 0.1f;
        shootDirectionVector = Vector3.Zero;
        canShoot = true;
        _selectionRenderer = selectionCircle?.GetComponentInChildren<MeshRenderer>();
        _body = GetComponent<Rigidbody>();
        hideAim();
    }

    private bool isMyTurn =>
        (GlobalGameManager.playersTurn && tag == Tags.Player) || (GlobalGameManager.opponentsTurn && tag == Tags.Player2);

    protected override void Update()
    {
        if (_selectionRenderer is not null) _selectionRenderer.enabled = isMyTurn && !GlobalGameManager.goalHappened;
    }

    protected override void OnMouseDrag()
    {
        if (!canShoot || !isMyTurn || helperBegin is null || GlobalGameManager.gameIsFinished) return;
        var u = transform.position;
        var p = helperBegin.transform.position;
        currentDistance = Vector3.Distance(p, u);
        safeDistance = Math.Min(currentDistance, GlobalGameManager.maxDistance);
        pwr = MathF.Abs(safeDistance) * 12f;
        manageArrowTransform(u, p);
        if (helperEnd is not null)
        {
            var e = u - MathUtil.Normalized(p - u) * currentDistance;
            helperEnd.transform.position = new Vector3(e.X, e.Y, -0.5f);
        }
        shootDirectionVector = MathUtil.Normalized(p - u);
    }

    private void manageArrowTransform(Vector3 u, Vector3 p)
    {
        setAimVisible(true);
        float maxDistance = GlobalGameManager.maxDistance;
        if (arrowPlane is not null)
        {
            Vector3 at = currentDistance <= maxDistance
                ? new Vector3(2f * u.X - p.X, 2f * u.Y - p.Y, -1.5f)
                : u - MathUtil.Normalized(p - u) * maxDistance;
            arrowPlane.transform.position = new Vector3(at.X, at.Y, -1.5f);
            var d = p - u;
            float a = MathUtil.Angle(d, transform.right);
            float b = MathUtil.Angle(d, unitForward);
            arrowPlane.transform.eulerAngles = new Vector3(0f, 0f, b > 90f ? a : -a);
        }
        if (shootCircle is not null) shootCircle.transform.position = u + new Vector3(0f, 0f, 0.05f);
        float l = MathF.Log2(1f + 0.5f * safeDistance);
        if (arrowPlane is not null) arrowPlane.transform.localScale = new Vector3(1f + 2.2f * l, 1f + 2.2f * l, 0.001f);
        if (shootCircle is not null) shootCircle.transform.localScale = new Vector3(1f + 6.6f * l, 1f + 6.6f * l, 0.001f);
    }

    protected override void OnMouseUp()
    {
        // a pull still held when the match ended: its result stands, nothing more is shot
        if (GlobalGameManager.gameIsFinished)
        {
            hideAim();
            return;
        }
        if ((GlobalGameManager.playersTurn && tag == Tags.Player2) || (GlobalGameManager.opponentsTurn && tag == Tags.Player))
        {
            hideAim();
            return;
        }
        Log.Info($"currentDistance: {currentDistance}");
        if (currentDistance < 0.75f)
        {
            hideAim();
            return;
        }
        if (!canShoot) return;
        canShoot = false;
        hideAim();

        string flagKey = Keys.PlayerFlag + Keys.Suffix();
        float m = 1f + TeamsManager.getTeamSettings(StoredChoice.ReadNumber(flagKey, 0)).power / 50f;
        var force = -shootDirectionVector * pwr * m;
        if (force.Length() >= 40f) force = 0.85f * force;
        Log.Info($"shoot power: {force.Length()}");
        _body?.AddImpulse(force);

        var ggm = gameController?.GetComponent<GlobalGameManager>();
        if (ggm is null) return;
        string? shooter = GlobalGameManager.gameMode switch
        {
            0 => Tags.Player,
            1 => tag,
            _ => null,
        };
        if (shooter is not null) ggm.StartCoroutine(ggm.managePostShoot(shooter));
    }

    // a panel opened over the unit during the pull (the pause): the pull is off, nothing is shot
    protected override void OnMouseCancel() => hideAim();

    private void hideAim() => setAimVisible(false);

    private void setAimVisible(bool visible)
    {
        SetRenderers(arrowPlane, visible);
        SetRenderers(shootCircle, visible);
    }

    private static readonly List<Renderer> s_renderers = new(4);

    private static void SetRenderers(GameObject? holder, bool visible)
    {
        if (holder is null) return;
        SetOne(holder, visible);
        foreach (var child in holder.transform.children) SetOne(child.gameObject, visible);
    }

    private static void SetOne(GameObject go, bool visible)
    {
        s_renderers.Clear();
        go.GetComponents(s_renderers);
        foreach (var r in s_renderers) r.enabled = visible;
    }
}
