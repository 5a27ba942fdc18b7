using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Frontend;

/// <summary>The heart beat, the breathing pulse and the spin, on a bare screen.</summary>
public sealed class DecorationTests : IDisposable
{
    private const float Dt = 1f / 64f;
    private readonly HeadlessHost _host;
    private GameObject _beat = null!, _breath = null!, _spin = null!;

    public DecorationTests()
    {
        Log.consoleInfo = false;
        _host = new HeadlessHost(new PrefsStore(), Dt);
        _host.Register("Decorations", () =>
        {
            Time.timeScale = 1f;
            _beat = new GameObject("Beat");
            _beat.transform.localScale = new Vector3(2f, 1f, 3f);
            _beat.AddComponent<HeartBeatAnimationEffect>();
            _breath = new GameObject("Breath");
            _breath.AddComponent<ScaleAnimator>();
            _spin = new GameObject("Spin");
            var r = _spin.AddComponent<Rotator>();
            r.speed = 90;
            r.dir = -1;
        });
        Assert.True(_host.Load("Decorations"));
    }

    /// <summary>The smallest and largest x scale over the next seconds.</summary>
    private (float min, float max) Range(GameObject go, float seconds)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < seconds / Dt; i++)
        {
            _host.Step();
            min = MathF.Min(min, go.transform.localScale.X);
            max = MathF.Max(max, go.transform.localScale.X);
        }
        return (min, max);
    }

    [Fact]
    public void The_pulses_grow_to_their_intensity_and_come_back_again_and_again_keeping_depth()
    {
        var (min, max) = Range(_beat, 3f);
        Assert.Equal((2f, 2.4f), (min, max));
        Assert.Equal(3f, _beat.transform.localScale.Z);
        (min, max) = Range(_breath, 3f);
        Assert.Equal((1f, 1.2f), (min, max));

        // a heart beat lasts 0.1 + 1 / 5.5 + 1 / 2 + 0.2 s: about four and a half in 5 s
        int beats = 0;
        bool up = false;
        for (int i = 0; i < 5f / Dt; i++)
        {
            _host.Step();
            bool nowUp = _beat.transform.localScale.X > 2.2f;
            if (nowUp && !up) beats++;
            up = nowUp;
        }
        Assert.InRange(beats, 4, 5);
    }

    [Fact]
    public void Everything_stands_still_at_time_scale_0_and_goes_on_after()
    {
        _host.Step(20);
        Time.timeScale = 0f;
        var beat = _beat.transform.localScale;
        var breath = _breath.transform.localScale;
        var spin = _spin.transform.rotation;
        _host.Step(200);
        Assert.Equal(beat, _beat.transform.localScale);
        Assert.Equal(breath, _breath.transform.localScale);
        Assert.Equal(spin, _spin.transform.rotation);
        Time.timeScale = 1f;
        _host.Step(10);
        Assert.NotEqual(breath, _breath.transform.localScale);
        Assert.NotEqual(spin, _spin.transform.rotation);
    }

    [Fact]
    public void The_rotator_turns_half_a_turn_about_y_and_spins_with_game_time()
    {
        _host.Step(64);
        float t = _host.runtime.Time.time;
        var expected = MathUtil.FromEuler(new Vector3(0f, 180f, t * 90f * -1f));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _spin.transform.rotation)) > 0.99999f);
    }

    [Fact]
    public void At_intensity_1_a_pulse_stays_in_place_and_a_scale_changed_from_outside_ends_it_for_good()
    {
        var still = new GameObject("Still");
        var effect = still.AddComponent<ScaleAnimator>();
        effect.intensity = 1f;
        var (min, max) = Range(still, 3f);
        Assert.Equal((1f, 1f), (min, max));

        // something else shrinks the object as the grow ends: the check at the turn fails and the pulse stops
        for (int i = 0; i < 400 && _breath.transform.localScale.X < 1.2f; i++) _host.Step();
        _breath.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
        _host.Step(400);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), _breath.transform.localScale);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        _host.Dispose();
    }
}
