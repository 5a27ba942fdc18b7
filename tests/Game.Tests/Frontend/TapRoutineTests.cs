using System.Collections;
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Frontend;

/// <summary>The shared tap routine and button pulse, on a bare screen with two named boxes and a plain owner.</summary>
public sealed class TapRoutineTests : IDisposable
{
    private const float Dt = 1f / 64f;

    /// <summary>Knows one button, "Go": it pulses it and counts the tap.</summary>
    private sealed class Owner : TapController
    {
        public int taps;
        public bool refuse;
        public Owner() : base(buttonAnimationSpeed: 10f, canTap: true) { }
        protected override void Update() => runTapRoutine();
        protected override bool acceptsTap() => !refuse;
        protected override IEnumerator? onButton(string name, GameObject tapped) => name == "Go" ? Tapped(tapped) : null;

        private IEnumerator Tapped(GameObject tapped)
        {
            taps++;
            StartCoroutine(animateButton(tapped));
            yield break;
        }
    }

    private readonly HeadlessHost _host;
    private Owner _owner = null!;
    private GameObject _go = null!, _other = null!;

    public TapRoutineTests()
    {
        Log.consoleInfo = false;
        _host = new HeadlessHost(new PrefsStore(), Dt);
        _host.Register("Taps", () =>
        {
            var cam = new GameObject("Main Camera", "MainCamera").AddComponent<Camera>();
            cam.orthographicSize = 9f;
            cam.transform.position = new Vector3(0f, 0f, -10f);
            _go = Box("Go", new Vector3(-4f, 0f, 0f));
            _other = Box("Other", new Vector3(4f, 0f, 0f));
            _owner = new GameObject("Owner").AddComponent<Owner>();
        });
        Assert.True(_host.Load("Taps"));
        _host.Step();
    }

    private static GameObject Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        go.AddComponent<BoxCollider>();
        return go;
    }

    private Vector2 PointOf(GameObject go) => _host.WorldToScreen(go.transform.position);

    [Theory]
    [InlineData("Go", 1)]
    [InlineData("Other", 0)]
    [InlineData(null, 0)]
    public void Only_a_tap_on_a_known_name_acts(string? target, int taps)
    {
        var at = target switch { "Go" => PointOf(_go), "Other" => PointOf(_other), _ => new Vector2(640f, 100f) };
        _host.Tap(at);
        _host.Step(30);
        Assert.Equal(taps, _owner.taps);
    }

    [Fact]
    public void The_tap_is_taken_on_release_and_from_an_ended_touch_as_well()
    {
        _host.PointerDown(PointOf(_go));
        _host.Step();
        Assert.Equal(0, _owner.taps);
        _host.PointerUp(PointOf(_go));
        _host.Step();
        Assert.Equal(1, _owner.taps);
        _host.Step(30);

        _host.runtime.Input.SetTouches(new[] { new Touch(0, PointOf(_go), TouchPhase.Ended) });
        _host.Step();
        _host.runtime.Input.SetTouches(Array.Empty<Touch>());
        Assert.Equal(2, _owner.taps);
    }

    [Fact]
    public void A_pulse_grows_the_button_by_a_tenth_refuses_taps_meanwhile_and_returns_it_exactly()
    {
        _go.transform.localScale = new Vector3(1f, 1f, 1f);
        _host.Tap(PointOf(_go));
        Assert.False(_owner.canTap);
        float biggest = 0f;
        int frames = 0;
        while (!_owner.canTap && frames++ < 200)
        {
            // a tap while the pulse runs is ignored
            if (frames == 3) _host.Tap(PointOf(_go));
            biggest = MathF.Max(biggest, _go.transform.localScale.X);
            _host.Step();
        }
        Assert.Equal(1, _owner.taps);
        Assert.Equal(1.1f, biggest);
        Assert.Equal(new Vector3(1f, 1f, 1f), _go.transform.localScale);
        // two phases of about 1 / speed seconds each
        Assert.InRange(frames * Dt, 0.18f, 0.3f);
        _host.Tap(PointOf(_go));
        Assert.Equal(2, _owner.taps);
    }

    [Fact]
    public void The_owners_condition_and_blocking_ui_over_the_button_both_stop_a_tap()
    {
        _owner.refuse = true;
        _host.Tap(PointOf(_go));
        Assert.Equal(0, _owner.taps);
        _owner.refuse = false;

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform);
        var image = panel.AddComponent<UiImage>();
        image.size = new Vector2(1280f, 720f);
        _host.Tap(PointOf(_go));
        Assert.Equal(0, _owner.taps);
        panel.SetActive(false);
        _host.Tap(PointOf(_go));
        Assert.Equal(1, _owner.taps);
    }

    public void Dispose() => _host.Dispose();
}
