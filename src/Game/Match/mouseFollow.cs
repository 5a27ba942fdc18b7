namespace Dischetto.Game.Match;

/// <summary>The pointer marker: follows the pointer on the playing plane.</summary>
public class mouseFollow : Behaviour
{
    public float zOffset = -0.5f;
    public Vector3 tmpPosition;

    protected override void Start()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, zOffset);
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var m = Input.mousePosition;
        tmpPosition = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 10f));
        transform.position = new Vector3(tmpPosition.X, tmpPosition.Y, zOffset);
    }
}
