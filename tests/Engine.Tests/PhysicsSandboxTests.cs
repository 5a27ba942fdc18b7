using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

/// <summary>A copy of the physics world to try things in: it moves as the live one does, and never moves it.</summary>
public class PhysicsSandboxTests
{
    private const float Step = 0.02f;

    // a walled box with two discs and a ball, one disc already sliding, and a trigger strip
    private static void Build()
    {
        foreach (var (name, at, size) in new[]
        {
            ("Top", new Vector3(0f, 6f, -0.5f), new Vector2(20f, 1f)), ("Bottom", new Vector3(0f, -6f, -0.5f), new Vector2(20f, 1f)),
            ("Left", new Vector3(-10f, 0f, -0.5f), new Vector2(1f, 12f)), ("Right", new Vector3(10f, 0f, -0.5f), new Vector2(1f, 12f)),
        })
        {
            var wall = Obj(name, at, "wall");
            wall.transform.localScale = new Vector3(size.X, size.Y, 1f);
            wall.AddComponent<BoxCollider>().material = new PhysicsMaterial(0.8f, 0.1f);
        }
        var strip = Obj("Strip", new Vector3(6f, 0f, -0.5f), "strip");
        strip.transform.localScale = new Vector3(1f, 10f, 1f);
        strip.AddComponent<BoxCollider>().isTrigger = true;
        foreach (var (name, at, d, mass) in new[] { ("A", new Vector3(-6f, 0.3f, -0.5f), 2f, 1f), ("B", new Vector3(0f, 0f, -0.5f), 0.7f, 0.6f), ("C", new Vector3(3f, -2f, -0.5f), 2f, 1f) })
        {
            var go = Obj(name, at);
            go.transform.localScale = new Vector3(d, d, d);
            go.AddComponent<DiscCollider>().material = new PhysicsMaterial(0.9f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
            rb.drag = 1.4f;
            rb.freezeRotation = name != "B";
        }
    }

    private static Rigidbody Body(string name) => GameObject.Find(name)!.GetComponent<Rigidbody>()!;

    [Fact]
    public void A_copy_stepped_alongside_the_live_world_ends_where_it_does_and_leaves_it_alone()
    {
        using var host = Boot(Build, frameTime: Step);
        host.Step();
        Body("C").velocity = new Vector3(-3f, 1f, 0f);
        host.Step();

        var sandbox = new PhysicsSandbox();
        sandbox.CopyFrom(Runtime.Current.Physics);
        int a = sandbox.IndexOf(GameObject.Find("A")!), b = sandbox.IndexOf(GameObject.Find("B")!), c = sandbox.IndexOf(GameObject.Find("C")!);
        Assert.True(a >= 0 && b >= 0 && c >= 0);
        var liveBefore = GameObject.Find("A")!.transform.position;

        // a hard shot in the copy only: the live world does not feel it
        sandbox.Save();
        sandbox.AddImpulse(a, new Vector2(40f, 0f));
        bool crossed = false;
        for (int i = 0; i < 60; i++)
        {
            sandbox.Step(Step);
            for (int t = 0; t < sandbox.touchCount; t++) crossed |= sandbox.Touch(t).a.tag == "strip" || sandbox.Touch(t).b.tag == "strip";
        }
        Assert.True(crossed, "the ball crossed the trigger strip in the copy");
        Assert.Equal(liveBefore, GameObject.Find("A")!.transform.position);
        Assert.Equal(Vector3.Zero, Body("A").velocity);

        // back to the copy's start, the same shot in both: they agree
        sandbox.Restore();
        sandbox.AddImpulse(a, new Vector2(40f, 0f));
        Body("A").AddImpulse(new Vector3(40f, 0f, 0f));
        for (int i = 0; i < 60; i++)
        {
            sandbox.Step(Step);
            host.Step();
        }
        foreach (var (name, index) in new[] { ("A", a), ("B", b), ("C", c) })
        {
            var live = GameObject.Find(name)!.transform.position;
            var copy = sandbox.Position(index);
            Assert.True(Vector2.Distance(new Vector2(live.X, live.Y), copy) < 0.05f, $"{name}: live {live}, copy {copy}");
        }

        // copied again over the same bodies: the copy takes the live world's state as it now is
        sandbox.CopyFrom(Runtime.Current.Physics);
        foreach (var (name, index) in new[] { ("A", a), ("B", b), ("C", c) })
        {
            var live = GameObject.Find(name)!.transform.position;
            Assert.Equal(new Vector2(live.X, live.Y), sandbox.Position(index));
            Assert.Equal(new Vector2(Body(name).velocity.X, Body(name).velocity.Y), sandbox.Velocity(index));
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // without continuous collision both worlds let the shot through
    public void A_fast_shot_is_cut_into_the_same_sub_steps_in_the_copy_as_in_the_live_world(bool continuous, bool hits)
    {
        // 90 units/s is 1.8 a step: whole steps land either side of the target, sub-steps meet it
        using var host = Boot(() =>
        {
            foreach (var (name, at) in new[] { ("Shooter", new Vector3(0f, 0f, -0.5f)), ("Target", new Vector3(4.5f, 0.05f, -0.5f)) })
            {
                var go = Obj(name, at);
                go.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
                go.AddComponent<DiscCollider>().material = new PhysicsMaterial(0.7f, 0.1f);
                go.AddComponent<Rigidbody>().continuousCollision = continuous;
            }
        }, frameTime: Step);
        host.Step();
        var sandbox = new PhysicsSandbox();
        sandbox.CopyFrom(Runtime.Current.Physics);
        int shooter = sandbox.IndexOf(GameObject.Find("Shooter")!), target = sandbox.IndexOf(GameObject.Find("Target")!);

        Body("Shooter").velocity = new Vector3(90f, 0f, 0f);
        sandbox.SetVelocity(shooter, new Vector2(90f, 0f));
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            sandbox.Step(Step);
            foreach (var (name, index) in new[] { ("Shooter", shooter), ("Target", target) })
            {
                var live = GameObject.Find(name)!.transform.position;
                var copy = sandbox.Position(index);
                Assert.True(Vector2.Distance(new Vector2(live.X, live.Y), copy) < 1e-3f, $"step {i + 1}, {name}: live {live}, copy {copy}");
            }
        }
        Assert.Equal(hits, sandbox.Velocity(target).X > 1f);
    }
}
