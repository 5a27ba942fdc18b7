using System.Globalization;
using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Screens;

/// <summary>
/// The seconds left for the side to play, beside its shot-clock bar. In the last three seconds the
/// number and the bar turn red, the number jumps and a soft tick sounds each second. It only reads
/// the shot clock; the clock's rules are the match controller's.
/// </summary>
public sealed class ShotClockDisplay : Behaviour
{
    public TextMesh? firstSide, secondSide; // (screen)
    public const int warningSeconds = 3;
    public static readonly Color warningColor = new(255, 72, 56);

    private GlobalGameManager? _ggm;
    private AudioSource? _source;
    private MeshRenderer? _firstFill, _secondFill;
    private Color _firstColor, _secondColor, _firstFillColor, _secondFillColor;
    private float _firstSize, _secondSize;
    private int _shownFirst = -1, _shownSecond = -1;
    private float _pulse;

    /// <summary>The tick of the last seconds: a short, soft wooden knock.</summary>
    public static AudioClip tick => GameArt.Shared.ShotClockTick;

    /// <summary>The number each side shows now, or −1 when it shows none.</summary>
    public int shownFirst => _shownFirst;
    public int shownSecond => _shownSecond;

    protected override void Awake()
    {
        _ggm = GameObject.FindWithTag(Tags.GameController)?.GetComponent<GlobalGameManager>();
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _source.volume = 0.5f;
        _firstFill = _ggm?.p1TimeBar?.GetComponentInChildren<MeshRenderer>();
        _secondFill = _ggm?.p2TimeBar?.GetComponentInChildren<MeshRenderer>();
        if (_firstFill is not null) _firstFillColor = _firstFill.material.color;
        if (_secondFill is not null) _secondFillColor = _secondFill.material.color;
        if (firstSide is not null)
        {
            _firstColor = firstSide.color;
            _firstSize = firstSide.characterSize;
            firstSide.enabled = false;
        }
        if (secondSide is not null)
        {
            _secondColor = secondSide.color;
            _secondSize = secondSide.characterSize;
            secondSide.enabled = false;
        }
    }

    /// <summary>Whole seconds left on a clock of <paramref name="shotTime"/> seconds whose bar stands at <paramref name="scale"/>.</summary>
    public static int SecondsLeft(float scale, float shotTime) => Math.Max(0, (int)MathF.Ceiling(scale * shotTime - 1e-3f));

    // After the match controller's Update, so the number is the one of this frame's clock.
    protected override void LateUpdate()
    {
        var g = _ggm;
        if (g is null) return;
        bool running = !GlobalGameManager.gameIsFinished && !GlobalGameManager.isPenaltyKick
            && !GlobalGameManager.goalHappened && !GlobalGameManager.shootHappened;
        int first = running && GlobalGameManager.playersTurn ? SecondsLeft(g.p1TimeBarCurrentScale, g.p1ShootTime) : -1;
        int second = running && GlobalGameManager.opponentsTurn ? SecondsLeft(g.p2TimeBarCurrentScale, g.p2ShootTime) : -1;
        Show(firstSide, _firstFill, ref _shownFirst, first, _firstColor, _firstFillColor);
        Show(secondSide, _secondFill, ref _shownSecond, second, _secondColor, _secondFillColor);

        // the number jumps on each warning second and settles back
        if (_pulse > 0f) _pulse = Math.Max(0f, _pulse - Time.deltaTime * 4f);
        if (firstSide is not null) firstSide.characterSize = _firstSize * (1f + 0.45f * _pulse);
        if (secondSide is not null) secondSide.characterSize = _secondSize * (1f + 0.45f * _pulse);
    }

    private void Show(TextMesh? text, MeshRenderer? fill, ref int shown, int seconds, Color normal, Color fillNormal)
    {
        if (seconds == shown) return;
        bool warning = seconds >= 0 && seconds <= warningSeconds;
        if (warning && seconds > 0 && (shown < 0 || seconds < shown))
        {
            Sfx.play(_source, tick);
            _pulse = 1f;
        }
        shown = seconds;
        if (text is not null)
        {
            text.enabled = seconds >= 0;
            if (seconds >= 0) text.text = SecondsText(seconds);
            text.color = warning ? warningColor : normal;
        }
        if (fill is not null) fill.material.color = warning ? warningColor : fillNormal;
    }

    // the few numbers a shot clock shows, made once
    private static readonly string[] s_numbers = MakeNumbers(30);

    private static string[] MakeNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    private static string SecondsText(int s) => s < s_numbers.Length ? s_numbers[s] : s.ToString(CultureInfo.InvariantCulture);
}
