using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Support;

/// <summary>
/// A scripted human for whole shoot-outs: a kicker that strikes the ball firmly through its far side
/// at either corner of the goal, and a keeper that drags towards where the ball will cross its line,
/// a moment after the kick and no faster than a hand. The same seed plays the same way.
/// </summary>
internal sealed class ShootOutHuman
{
    private readonly ShootOut _so;
    private readonly System.Random _random;
    private int _phase; // 0 idle; 1.. pulling; then holding, then released
    private Vector3 _from, _to;
    private bool _keeping;
    private int _sinceShot;
    private const int ReactionFrames = 18;
    public int kicks;

    public ShootOutHuman(ShootOut so, int seed)
    {
        _so = so;
        _random = new System.Random(seed);
    }

    private HeadlessHost Host => _so.s.host;

    public void Act()
    {
        if (ShootOut.FirstSideKicks) Kick();
        else Keep();
    }

    private void Kick()
    {
        if (_keeping) LetGo();
        if (_phase == 0)
        {
            if (!_so.KickDue || !playerController.canShoot) return;
            // either corner of the goal, struck firmly through the ball's far side
            var ball = _so.ball.transform.position;
            float aimY = _random.Next(2) == 0 ? 1.5f : -3f;
            aimY += (float)(_random.NextDouble() - 0.5) * 1.2f;
            var aim = new Vector3(MatchPhysics.HalfLength + 1f, aimY, -0.5f);
            _from = _so.human.transform.position;
            var shot = StrikeGeometry.ShotDirection(_from, ball, aim, MatchPhysics.UnitDiameter / 2f, MatchPhysics.BallDiameter / 2f);
            _to = _from - shot * (2.6f + (float)_random.NextDouble() * 0.4f);
            Host.PointerDown(Host.WorldToScreen(_from));
            _phase = 1;
        }
        else if (_phase <= 6)
        {
            Host.PointerMove(Host.WorldToScreen(Vector3.Lerp(_from, _to, _phase / 6f)));
            _phase++;
        }
        else if (_phase == 7)
        {
            _phase++; // hold a frame so the last drag step sees the end point
        }
        else if (_phase == 8)
        {
            Host.PointerUp(Host.WorldToScreen(_to));
            kicks++;
            _phase = 9;
        }
        else if (!_so.KickDue)
        {
            _phase = 0; // the kick is under way; ready for the next one
        }
    }

    private void Keep()
    {
        _phase = 0;
        var keeper = _so.human;
        if (!_keeping)
        {
            if (!_so.KickDue) return;
            Host.PointerDown(Host.WorldToScreen(keeper.transform.position));
            _keeping = true;
            return;
        }
        // towards where the ball will cross the keeper's line, or its line while it lies still,
        // a moment after the kick and no faster than a hand
        _sinceShot = GlobalGameManager.shootHappened ? _sinceShot + 1 : 0;
        if (_sinceShot is > 0 and < ReactionFrames) return;
        var b = _so.ball.transform.position;
        var v = _so.ball.GetComponent<Rigidbody>()!.velocity;
        float x = GlobalGameManager.penaltyKickGKPosition.X;
        float y = v.X > 1f && b.X < x ? b.Y + v.Y / v.X * (x - b.X) : b.Y;
        float now = keeper.transform.position.Y;
        float step = Math.Clamp(y - now, -0.18f, 0.18f);
        Host.PointerMove(Host.WorldToScreen(new Vector3(x, now + step, -0.5f)));
    }

    private void LetGo()
    {
        Host.PointerUp(Host.runtime.Input.mousePosition);
        _keeping = false;
    }
}
