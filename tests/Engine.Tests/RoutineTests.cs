using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class RoutineTests
{
    // A frame of 0.25 s keeps every clock value exact in binary floating point.
    private const float Frame = 0.25f;

    public static TheoryData<string, float, int> Waits => new()
    {
        // kind, time scale, frames after the start frame when the routine goes on (-1: never)
        { "null", 1f, 1 },
        { "null", 0f, 1 },
        { "seconds 0.5", 1f, 2 },
        { "seconds 0.5", 0.5f, 4 },
        { "seconds 0.5", 0f, -1 },
        { "seconds 0", 1f, 1 },
        { "realtime 0.5", 1f, 2 },
        { "realtime 0.5", 0.5f, 2 },
        { "realtime 0.5", 0f, 2 },
        { "nested two frames", 1f, 2 },
        { "nested empty", 1f, 0 },
        { "coroutine of 0.75 s", 1f, 3 },
        { "coroutine of 0.75 s", 0f, -1 },
        { "finished coroutine", 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_kind_of_wait_resumes_when_expected(string kind, float scale, int frames)
    {
        int startFrame = -1, resumedFrame = -1;
        using var host = Boot(() => Obj("Runner").AddComponent<Hooks>().start = h =>
        {
            startFrame = Time.frameCount;
            h.StartCoroutine(Wait(h, kind, () => resumedFrame = Time.frameCount));
        }, frameTime: Frame);
        host.runtime.Time.timeScale = scale;
        host.Step(12);
        Assert.Equal(frames, resumedFrame < 0 ? -1 : resumedFrame - startFrame);
    }

    private static IEnumerator Wait(Behaviour owner, string kind, Action resumed)
    {
        switch (kind)
        {
            case "null": yield return null; break;
            case "seconds 0.5": yield return new WaitForSeconds(0.5f); break;
            case "seconds 0": yield return new WaitForSeconds(0f); break;
            case "realtime 0.5": yield return new WaitForSecondsRealtime(0.5f); break;
            case "nested two frames": yield return Frames(2); break;
            case "nested empty": yield return Frames(0); break;
            case "coroutine of 0.75 s": yield return owner.StartCoroutine(Seconds(0.75f)); break;
            case "finished coroutine": yield return owner.StartCoroutine(Frames(0)); break;
        }
        resumed();
    }

    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    private static IEnumerator Seconds(float s)
    {
        yield return new WaitForSeconds(s);
    }

    private static IEnumerator Counter(List<int> into)
    {
        while (true)
        {
            into.Add(Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_per_frame_after_update()
    {
        var order = new List<string>();
        using var host = Boot(() =>
        {
            var h = Obj("R").AddComponent<Hooks>();
            h.update = _ => order.Add($"update {Time.frameCount}");
            h.lateUpdate = _ => order.Add($"late {Time.frameCount}");
            h.start = _ =>
            {
                h.StartCoroutine(Steps());
                order.Add("after start call");
            };
            IEnumerator Steps()
            {
                for (int i = 0; ; i++)
                {
                    order.Add($"routine {Time.frameCount}");
                    yield return null;
                }
            }
        });
        host.Step(2);
        Assert.Equal(new[] { "routine 1", "after start call", "update 1", "late 1", "update 2", "routine 2", "late 2" }, order);
    }

    [Fact]
    public void Stop_one_stop_all_and_the_owner_ending_end_routines()
    {
        Hooks? a = null, b = null;
        using var host = Boot(() =>
        {
            a = Obj("A").AddComponent<Hooks>();
            b = Obj("B").AddComponent<Hooks>();
        });
        var a1 = new List<int>(); var a2 = new List<int>(); var b1 = new List<int>(); var b2 = new List<int>();
        var ca1 = a!.StartCoroutine(Counter(a1));
        a.StartCoroutine(Counter(a2));
        var cb1 = b!.StartCoroutine(Counter(b1));
        b.StartCoroutine(Counter(b2));
        host.Step(2);

        a.StopCoroutine(ca1);
        b.StopAllCoroutines();
        host.Step(2);
        Assert.True(ca1.isDone);
        Assert.True(cb1.isDone);
        Assert.Equal(3, a1.Count);
        Assert.Equal(5, a2.Count);
        Assert.Equal(3, b1.Count);
        Assert.Equal(3, b2.Count);
        a.StopCoroutine(null); // harmless

        // a disabled behaviour keeps its routines; a deactivated or destroyed object ends them
        var c = new List<int>();
        var cc = a.StartCoroutine(Counter(c));
        a.enabled = false;
        host.Step();
        Assert.Equal(2, c.Count);
        a.gameObject.SetActive(false);
        host.Step(2);
        Assert.True(cc.isDone);
        Assert.Equal(2, c.Count);
        a.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(2, c.Count); // not brought back

        var d = new List<int>();
        var cd = b.StartCoroutine(Counter(d));
        GameObject.Destroy(b.gameObject);
        host.Step(3);
        Assert.True(cd.isDone);
        Assert.Equal(2, d.Count); // the start, then the frame of the destroy
        Assert.Equal(0, host.runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_can_stop_itself_or_destroy_its_owner_and_a_throwing_one_is_logged()
    {
        Hooks? h = null, other = null;
        using var host = Boot(() =>
        {
            h = Obj("H").AddComponent<Hooks>();
            other = Obj("Other").AddComponent<Hooks>();
        });
        var steps = new List<string>();
        h!.StartCoroutine(SelfStop());
        other!.StartCoroutine(Throws());
        host.Step(3);
        Assert.Equal(new[] { "self 0", "self 1" }, steps);
        Assert.Contains(Log.Recent(), l => l.level == LogLevel.Error && l.message.Contains("routine on 'Other' failed") && l.message.Contains("bad routine"));
        Assert.Equal(0, host.runtime.Routines.Count);

        IEnumerator SelfStop()
        {
            steps.Add("self 0");
            yield return null;
            steps.Add("self 1");
            h.StopAllCoroutines();
            yield return null;
            steps.Add("self 2");
        }

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
    }

    [Fact]
    public void Starting_on_an_inactive_object_warns_and_gives_a_finished_routine()
    {
        Hooks? h = null;
        using var host = Boot(() => h = Obj("Sleeper").AddComponent<Hooks>());
        h!.gameObject.SetActive(false);
        bool ran = false;
        var co = h.StartCoroutine(Mark());
        Assert.True(co.isDone);
        Assert.False(ran);
        Assert.Contains(Warnings(), w => w.Contains("Sleeper"));

        IEnumerator Mark()
        {
            ran = true;
            yield break;
        }
    }
}
