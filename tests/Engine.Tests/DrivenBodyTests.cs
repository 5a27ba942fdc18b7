using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

/// <summary>A body moved from outside (another machine's physics): physics leaves it where it is put.</summary>
public class DrivenBodyTests
{
    [Fact]
    public void A_driven_body_stays_where_it_is_put_pushes_nothing_takes_no_impulse_and_is_drawn_there()
    {
        GameObject? copy = null, other = null;
        using var host = Boot(() =>
        {
            copy = Obj("Copy", new Vector3(-3f, 0f, -0.5f));
            copy.AddComponent<SphereCollider>();
            copy.AddComponent<Rigidbody>().velocity = new Vector3(10f, 0f, 0f);
            other = Obj("Other", new Vector3(0f, 0f, -0.5f));
            other.AddComponent<SphereCollider>();
            other.AddComponent<Rigidbody>();
        });
        var rb = copy!.GetComponent<Rigidbody>()!;
        rb.driven = true;
        rb.AddImpulse(new Vector3(50f, 0f, 0f));
        host.Step(30);
        Assert.Equal(new Vector3(-3f, 0f, -0.5f), copy.transform.position);

        // driven right through the other body: it is neither stopped nor does it push
        for (int i = 0; i <= 30; i++)
        {
            float x = -3f + i * 0.2f;
            rb.Drive(new Vector2(x, 0f), 0f, new Vector2(12f, -1f), 2f);
            host.Step();
            Assert.Equal(new Vector3(x, 0f, -0.5f), copy.transform.position);
            Assert.Equal(copy.transform.position, copy.transform.drawnPosition);
        }
        Assert.Equal(new Vector3(0f, 0f, -0.5f), other!.transform.position);
        Assert.Equal(Vector3.Zero, other.GetComponent<Rigidbody>()!.velocity);
        Assert.Equal(new Vector3(12f, -1f, 0f), rb.velocity);
        Assert.Equal(2f, rb.angularVelocity.Z);

        // given back to physics it moves on its own again
        rb.driven = false;
        rb.velocity = new Vector3(0f, 5f, 0f);
        host.Step(10);
        Assert.True(copy.transform.position.Y > 0.5f);
    }

    [Fact]
    public void Typed_characters_reach_the_next_frame_once_without_control_characters()
    {
        using var host = Boot(() => { });
        host.Type("127.0.0.1:4\t7\n");
        Assert.Equal("", host.runtime.Input.inputString);
        host.Step();
        Assert.Equal("127.0.0.1:47", Input.inputString);
        host.Step();
        Assert.Equal("", Input.inputString);
    }
}
