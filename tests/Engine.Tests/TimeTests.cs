using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class TimeTests
{
    [Theory]
    [InlineData(1f, 1f, 1f / 3f)]      // a stall advances game time by at most the cap
    [InlineData(0.1f, 1f, 0.1f)]
    [InlineData(0.1f, 0.5f, 0.05f)]
    [InlineData(1f, 0.5f, 1f / 6f)]
    [InlineData(0.1f, 0f, 0f)]
    public void Frame_time_is_capped_then_scaled_and_the_real_clocks_are_neither(float frame, float scale, float expected)
    {
        using var host = Boot(() => { }, frameTime: frame);
        Time.timeScale = scale;
        double realBefore = Time.realtimeSinceStartup;
        host.Step();
        Assert.Equal(expected, Time.deltaTime, 5);
        Assert.Equal(expected, Time.time, 5);
        Assert.Equal(expected, Time.timeSinceLevelLoad, 5);
        Assert.Equal(frame, Time.unscaledDeltaTime, 5);
        Assert.Equal(frame, Time.unscaledTime, 5);
        Assert.Equal(frame, Time.realtimeSinceStartup - realBefore, 5);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_time_since_load_and_fixed_steps()
    {
        int fixedCalls = 0;
        using var host = Boot(() => Obj("F").AddComponent<Hooks>().fixedUpdate = _ => fixedCalls++);
        host.Step(30);
        float t = Time.time, sinceLoad = Time.timeSinceLevelLoad;
        int calls = fixedCalls;
        Time.timeScale = 0f;
        host.Step(60);
        Assert.Equal(t, Time.time);
        Assert.Equal(sinceLoad, Time.timeSinceLevelLoad);
        Assert.Equal(calls, fixedCalls);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(1.5f, Time.unscaledTime, 3);
    }

    [Fact]
    public void Bad_time_settings_are_refused_with_a_warning()
    {
        using var host = Boot(() => { });
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Time.fixedDeltaTime = 0.01f;
        Assert.Equal(0.01f, Time.fixedDeltaTime);
        foreach (float bad in new[] { 0f, -1f, float.NaN, 2f }) Time.fixedDeltaTime = bad;
        Time.timeScale = -1f;
        Time.timeScale = float.NaN;
        Assert.Equal(0.01f, Time.fixedDeltaTime);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(6, Warnings().Count);
        host.runtime.Frame(float.NaN);
        host.runtime.Frame(-3f);
        Assert.Equal(0f, Time.time);
    }

    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.01f, 1f, 100)]
    [InlineData(0.02f, 0.5f, 25)]
    public void Fixed_steps_per_second_at_sixty_frames_a_second(float step, float scale, int perSecond)
    {
        int calls = 0;
        float seenDelta = -1f;
        bool inFixed = false;
        using var host = Boot(() => Obj("F").AddComponent<Hooks>().fixedUpdate = _ =>
        {
            calls++;
            seenDelta = Time.deltaTime;
            inFixed = Runtime.Current.Time.inFixedTimeStep;
        });
        Time.fixedDeltaTime = step;
        Time.timeScale = scale;
        host.Step(600);
        Assert.InRange(calls, perSecond * 10 - 1, perSecond * 10 + 1);
        Assert.Equal(step, seenDelta); // inside a fixed step, the frame time is the step
        Assert.True(inFixed);
        Assert.False(host.runtime.Time.inFixedTimeStep);
    }

    [Fact]
    public void A_backlog_of_fixed_steps_is_dropped_rather_than_replayed_later()
    {
        int calls = 0;
        using var host = Boot(() => Obj("F").AddComponent<Hooks>().fixedUpdate = _ => calls++, frameTime: 0.25f);
        Time.fixedDeltaTime = 0.001f; // 250 steps wanted per frame, more than one frame may run
        host.Step(20);
        host.frameTime = 0.01f;
        host.Step(); // drop the frame that may still owe a partial step
        calls = 0;
        host.Step(10);
        Assert.InRange(calls, 99, 101); // 0.1 s of steps, not the old debt
    }
}
