using Dischetto.Game.Match;

namespace Dischetto.Game.Frontend;

/// <summary>
/// What the host's and the joiner's screens share: the side's team and formation rows, their arrows,
/// the tap's sound and pulse.
/// </summary>
public abstract class OnlineSetupController : TapController
{
    public AudioClip? tapSfx; // (screen)
    public List<Texture> availableTeams = new(), formationDiagrams = new(); // (screen)
    public List<string> availableFormations = new(); // (screen)
    public GameObject? team, teamName, powerBar, timeBar, formationDiagram, formationLabel;

    protected int _team, _formation;
    private AudioSource? _source;
    private static readonly WaitForSeconds s_flagDelay = new(0.07f);

    protected OnlineSetupController() : base(buttonAnimationSpeed: 11f, canTap: true) { }

    /// <summary>The choices stand still: the game is open, or a join is under way.</summary>
    protected abstract bool choicesLocked { get; }

    protected override void Awake() => _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    protected IEnumerator? step(GameObject tapped, ref int counter, int by, int count, bool flag = false)
    {
        if (choicesLocked) return null;
        playSfx(tapSfx);
        StartCoroutine(animateButton(tapped));
        counter = SetupRows.wrap(counter + by, count);
        show();
        return flag ? pulseFlag() : null;
    }

    private IEnumerator pulseFlag()
    {
        yield return s_flagDelay;
        if (team is not null) StartCoroutine(animateButton(team));
    }

    protected IEnumerator pressedThen(GameObject tapped, Action action)
    {
        playSfx(tapSfx);
        StartCoroutine(animateButton(tapped));
        action();
        yield break;
    }

    /// <summary>Shows the choices; a screen with more rows shows them too.</summary>
    protected virtual void show()
    {
        SetupRows.showFlag(team, availableTeams, _team);
        SetupRows.showTeamStats(_team, powerBar, timeBar, teamName);
        SetupRows.showFormation(_formation, availableFormations, formationLabel, formationDiagrams, formationDiagram);
    }

    public void playSfx(AudioClip? _clip) => Sfx.play(_source, _clip);
}
