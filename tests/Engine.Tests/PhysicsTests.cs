using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class PhysicsTests
{
    private const float Step = 0.02f;

    private static GameObject Ball(string name, Vector3 at, float diameter = 0.7f, float mass = 0.5f, string tag = "ball",
        float bounce = 0.7f, bool sphere = true)
    {
        var go = Obj(name, at, tag);
        go.transform.localScale = new Vector3(diameter, diameter, diameter);
        Collider c = sphere ? go.AddComponent<SphereCollider>() : go.AddComponent<DiscCollider>();
        c.material = new PhysicsMaterial(bounce, 0.1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        go.AddComponent<Probe>().logFrameCallbacks = false;
        return go;
    }

    private static GameObject Block(string name, Vector3 at, Vector2 size, string tag = "wall", float bounce = 0.8f, bool trigger = false)
    {
        var go = Obj(name, at, tag);
        go.transform.localScale = new Vector3(size.X, size.Y, 1f);
        var c = go.AddComponent<BoxCollider>();
        c.material = new PhysicsMaterial(bounce, 0.1f);
        c.isTrigger = trigger;
        go.AddComponent<Probe>().logFrameCallbacks = false;
        return go;
    }

    private static Rigidbody Body(string name) => GameObject.Find(name)!.GetComponent<Rigidbody>()!;
    private static int Count(string entry) => Probe.journal.Count(e => e == entry);

    [Fact]
    public void An_impulse_of_ten_on_a_mass_of_two_gives_a_speed_of_five()
    {
        using var host = Boot(() => Ball("B", Vector3.Zero, mass: 2f), frameTime: Step);
        var rb = Body("B");
        rb.AddImpulse(new Vector3(6f, 8f, 3f)); // z is not part of the plane
        Assert.Equal(5f, rb.velocity.Length(), 4);
        host.Step(10);
        Assert.Equal(5f, rb.velocity.Length(), 3); // no drag: the speed holds
        Assert.Equal(new Vector3(0.6f, 0.8f, 0f) * 5f * 10 * Step, rb.transform.position, new ToleranceComparer(1e-3f));
    }

    [Fact]
    public void An_impulse_given_before_the_body_exists_is_kept()
    {
        using var host = Boot(() => { }, frameTime: Step);
        var b = Ball("Late", Vector3.Zero, mass: 2f);
        var rb = b.GetComponent<Rigidbody>()!;
        rb.AddImpulse(new Vector3(10f, 0f, 0f));
        Assert.Equal(5f, rb.velocity.X, 4);
        host.Step();
        Assert.Equal(5f, rb.velocity.X, 3);
        Assert.True(b.transform.position.X > 0.09f);
    }

    [Theory]
    [InlineData(0.9f, 50)]
    [InlineData(2f, 50)]
    [InlineData(1.6f, 120)]
    public void Linear_drag_multiplies_the_speed_by_one_minus_step_times_drag_each_step(float drag, int steps)
    {
        using var host = Boot(() => Ball("B", Vector3.Zero, mass: 1f), frameTime: Step);
        var rb = Body("B");
        rb.drag = drag;
        rb.AddImpulse(new Vector3(20f, 0f, 0f));
        float v = 20f, x = 0f;
        for (int i = 0; i < steps; i++)
        {
            v *= 1f - Step * drag;
            x += v * Step;
        }
        host.Step(steps);
        Assert.Equal(v, rb.velocity.X, v * 1e-3f);
        Assert.Equal(x, rb.transform.position.X, x * 1e-3f);
    }

    [Fact]
    public void Changing_drag_or_freezing_rotation_while_moving_keeps_the_motion()
    {
        using var host = Boot(() => Ball("B", Vector3.Zero, mass: 1f), frameTime: Step);
        var rb = Body("B");
        rb.AddImpulse(new Vector3(4f, 0f, 0f));
        rb.angularVelocity = new Vector3(0, 0, 3f);
        host.Step();
        for (int i = 0; i < 5; i++)
        {
            rb.drag = i % 2 == 0 ? 0f : 0f; // set every frame, as game code does
            host.Step();
        }
        Assert.Equal(4f, rb.velocity.X, 3);
        rb.freezeRotation = true;
        host.Step(2);
        float angle = MathUtil.ToEuler(rb.transform.rotation).Z;
        host.Step(10);
        Assert.Equal(angle, MathUtil.ToEuler(rb.transform.rotation).Z, 3);
    }

    [Fact]
    public void A_fast_ball_bounces_off_a_thin_post_and_never_passes_it()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, -0.5f));
            Block("Post", new Vector3(6f, 0f, -0.5f), new Vector2(0.3f, 0.3f), tag: "gatePost");
        }, frameTime: Step);
        var ball = Body("Ball");
        ball.velocity = new Vector3(60f, 0f, 0f);
        float maxX = float.MinValue;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            maxX = Math.Max(maxX, ball.transform.position.X);
        }
        Assert.True(maxX < 6f - 0.15f - 0.3f, $"the ball reached x = {maxX}");
        Assert.True(ball.velocity.X < -30f, $"it came back at {ball.velocity.X}");
        Assert.Equal(1, Count("Ball:OnCollisionEnter(gatePost)"));
        Assert.Equal(1, Count("Post:OnCollisionEnter(ball)"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // the check itself: without continuous collision this shot tunnels
    public void A_fast_disc_hits_a_small_dynamic_disc_instead_of_passing_through(bool continuous, bool hits)
    {
        using var host = Boot(() =>
        {
            // 90 units/s is 1.8 per step: the discrete steps land 0.9 either side of the target
            Ball("Shooter", new Vector3(0f, 0f, -0.5f), diameter: 0.4f, mass: 1f, tag: "unit", sphere: false);
            Ball("Target", new Vector3(4.5f, 0f, -0.5f), diameter: 0.4f, mass: 1f, tag: "unit", sphere: false);
        }, frameTime: Step);
        var shooter = Body("Shooter");
        Body("Target").continuousCollision = continuous;
        shooter.continuousCollision = continuous;
        shooter.velocity = new Vector3(90f, 0f, 0f);
        host.Step(10);
        Assert.Equal(hits, Body("Target").velocity.X > 1f);
        Assert.Equal(hits, shooter.transform.position.X < Body("Target").transform.position.X);
        Assert.Equal(hits ? 1 : 0, Count("Target:OnCollisionEnter(unit)"));
    }

    [Fact]
    public void First_contact_fires_once_per_entry_on_both_objects()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f));
            Block("Wall", new Vector3(3f, 0f, 0f), new Vector2(1f, 10f));
        }, frameTime: Step);
        var ball = Body("Ball");
        ball.velocity = new Vector3(10f, 0f, 0f);
        host.Step(50);
        Assert.Equal(1, Count("Ball:OnCollisionEnter(wall)"));
        Assert.Equal(1, Count("Wall:OnCollisionEnter(ball)"));

        ball.velocity = new Vector3(10f, 0f, 0f); // back into the wall: a second entry
        host.Step(50);
        Assert.Equal(2, Count("Ball:OnCollisionEnter(wall)"));
        Assert.Equal(2, Count("Wall:OnCollisionEnter(ball)"));
    }

    [Fact]
    public void Resting_against_a_wall_gives_no_new_entry_when_something_else_changes()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f), bounce: 0f);
            Block("Wall", new Vector3(3f, 0f, 0f), new Vector2(1f, 10f), bounce: 0f);
            Block("Elsewhere", new Vector3(-20f, 0f, 0f), new Vector2(1f, 1f));
        }, frameTime: Step);
        var ball = Body("Ball");
        for (int i = 0; i < 60; i++)
        {
            ball.velocity = new Vector3(2f, 0f, 0f); // keep leaning on the wall
            host.Step();
        }
        Assert.Equal(1, Count("Ball:OnCollisionEnter(wall)"));
        var col = ball.GetComponent<SphereCollider>()!;
        col.material = col.material; // the same values again
        col.isTrigger = false;
        ball.drag = 0f;
        GameObject.Find("Elsewhere")!.GetComponent<BoxCollider>()!.enabled = false;
        for (int i = 0; i < 30; i++)
        {
            ball.velocity = new Vector3(2f, 0f, 0f);
            host.Step();
        }
        Assert.Equal(1, Count("Ball:OnCollisionEnter(wall)"));
    }

    [Fact]
    public void A_new_material_on_a_live_collider_takes_effect()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f), bounce: 0f);
            Block("Wall", new Vector3(3f, 0f, 0f), new Vector2(1f, 10f), bounce: 0f);
        }, frameTime: Step);
        host.Step();
        GameObject.Find("Wall")!.GetComponent<BoxCollider>()!.material = new PhysicsMaterial(1f, 0f);
        Body("Ball").velocity = new Vector3(10f, 0f, 0f);
        host.Step(40);
        Assert.True(Body("Ball").velocity.X < -9f, $"came back at {Body("Ball").velocity.X}");
    }

    [Fact]
    public void Settings_made_in_an_object_initialiser_are_honoured()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f));
            var wall = Obj("Wall", new Vector3(3f, 0f, 0f), "wall");
            wall.AddComponent(new BoxCollider { size = new Vector3(1f, 10f, 1f), isTrigger = true, material = new PhysicsMaterial(0f) });
            wall.AddComponent(new Probe { enabled = false });
            Obj("Off", new Vector3(6f, 0f, 0f)).AddComponent(new BoxCollider { size = new Vector3(1f, 10f, 1f), enabled = false });
        }, frameTime: Step);
        Body("Ball").velocity = new Vector3(10f, 0f, 0f);
        host.Step(60);
        Assert.True(Body("Ball").transform.position.X > 7f);
        Assert.Equal(1, Count("Ball:OnTriggerEnter(wall)"));
        Assert.DoesNotContain(Probe.journal, e => e.StartsWith("Wall:", StringComparison.Ordinal) && e != "Wall:Awake");
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_to_both_objects_and_does_not_stop_the_ball()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f));
            Block("Goal", new Vector3(3f, 0f, 0f), new Vector2(1f, 4f), tag: "goalTrigger", trigger: true);
        }, frameTime: Step);
        var ball = Body("Ball");
        ball.velocity = new Vector3(10f, 0f, 0f);
        host.Step(60);
        Assert.True(ball.transform.position.X > 5f);
        Assert.Equal(1, Count("Ball:OnTriggerEnter(goalTrigger)"));
        Assert.Equal(1, Count("Goal:OnTriggerEnter(ball)"));
        Assert.DoesNotContain(Probe.journal, e => e.Contains("OnCollisionEnter"));

        ball.velocity = new Vector3(-10f, 0f, 0f); // back through it
        host.Step(60);
        Assert.Equal(2, Count("Ball:OnTriggerEnter(goalTrigger)"));
        Assert.Equal(2, Count("Goal:OnTriggerEnter(ball)"));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("other depth")]
    public void Colliders_that_are_off_or_at_another_depth_do_not_collide(string how)
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f));
            var wall = Block("Wall", new Vector3(3f, 0f, how == "other depth" ? 1.5f : 0f), new Vector2(1f, 10f));
            if (how == "disabled") wall.GetComponent<BoxCollider>()!.enabled = false;
            if (how == "inactive") wall.SetActive(false);
        }, frameTime: Step);
        var ball = Body("Ball");
        ball.velocity = new Vector3(10f, 0f, 0f);
        host.Step(60);
        Assert.True(ball.transform.position.X > 5f, $"stopped at {ball.transform.position.X}");
        Assert.DoesNotContain(Probe.journal, e => e.Contains("OnCollisionEnter"));
    }

    [Fact]
    public void A_collider_switched_back_on_collides_again()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f));
            Block("Wall", new Vector3(3f, 0f, 0f), new Vector2(1f, 10f)).GetComponent<BoxCollider>()!.enabled = false;
        }, frameTime: Step);
        GameObject.Find("Wall")!.GetComponent<BoxCollider>()!.enabled = true;
        var ball = Body("Ball");
        ball.velocity = new Vector3(10f, 0f, 0f);
        host.Step(60);
        Assert.True(ball.transform.position.X < 2.5f);
        Assert.Equal(1, Count("Ball:OnCollisionEnter(wall)"));
    }

    [Fact]
    public void Moving_an_object_by_its_transform_moves_its_body_and_time_scale_zero_stops_physics()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f));
            Block("Wall", new Vector3(3f, 0f, 0f), new Vector2(1f, 10f));
        }, frameTime: Step);
        var wall = GameObject.Find("Wall")!;
        wall.transform.position = new Vector3(30f, 0f, 0f); // the wall moves out of the way
        var ball = Body("Ball");
        ball.velocity = new Vector3(10f, 0f, 0f);
        host.Step(60);
        Assert.True(ball.transform.position.X > 5f);

        ball.transform.position = new Vector3(-5f, 2f, 0f); // teleport
        host.Step();
        Assert.Equal(-5f + 10f * Step, ball.transform.position.X, 3);
        Assert.Equal(2f, ball.transform.position.Y, 4);

        Time.timeScale = 0f;
        var frozen = ball.transform.position;
        host.Step(30);
        Assert.Equal(frozen, ball.transform.position);
        Assert.Equal(10f, ball.velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_is_not_pushed_by_a_dynamic_one()
    {
        using var host = Boot(() =>
        {
            Ball("Ball", new Vector3(0f, 0f, 0f));
            Ball("Keeper", new Vector3(2f, 0f, 0f), diameter: 1f, mass: 1f, tag: "keeper").GetComponent<Rigidbody>()!.isKinematic = true;
        }, frameTime: Step);
        Body("Ball").velocity = new Vector3(10f, 0f, 0f);
        host.Step(30);
        Assert.Equal(2f, GameObject.Find("Keeper")!.transform.position.X, 4);
        Assert.True(Body("Ball").velocity.X < 0f);
        Assert.Equal(1, Count("Ball:OnCollisionEnter(keeper)"));
    }
}

internal sealed class ToleranceComparer : IEqualityComparer<Vector3>
{
    private readonly float _tolerance;
    public ToleranceComparer(float tolerance) => _tolerance = tolerance;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
