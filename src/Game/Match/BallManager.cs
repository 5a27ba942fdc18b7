using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

/// <summary>The ball's rules: braking when slow, staying on the plane, post sounds, goals.</summary>
public class BallManager : Behaviour
{
    public GameObject? gameController;
    public AudioClip? ballHitPost; // (screen)

    private Rigidbody? _body;
    private AudioSource? _source;

    protected override void Awake()
    {
        gameController = GameObject.FindWithTag(Tags.GameController);
        _body = GetComponent<Rigidbody>();
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (_body is null) return;
        float s = _body.velocity.Length();
        _body.drag = s < 0.5f ? 2f : 0.9f;
    }

    protected override void LateUpdate()
    {
        var p = transform.position;
        if (p.Z != -0.5f) transform.position = new Vector3(p.X, p.Y, -0.5f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag(Tags.GatePost)) Sfx.play(_source, ballHitPost);
        else gameController?.GetComponent<GlobalGameManager>()?.ballTouched(collision.gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var ggm = gameController?.GetComponent<GlobalGameManager>();
        switch (other.tag)
        {
            case Tags.OpponentGoalTrigger:
                ggm?.StartCoroutine(ggm.managePostGoal(Tags.Player));
                break;
            case Tags.PlayerGoalTrigger:
                ggm?.StartCoroutine(ggm.managePostGoal(Tags.Opponent));
                break;
            case Tags.OpponentGate:
            case Tags.PlayerGate:
                if (_body is not null) _body.velocity = Vector3.Zero;
                break;
        }
    }
}
