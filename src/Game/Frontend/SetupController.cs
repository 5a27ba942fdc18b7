using Dischetto.Game.Ai;
using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Frontend;

/// <summary>
/// What the match setup and the league setup share: every button they know first plays the tap
/// sound and pulses, the computer's level row steps through the levels, and the back key leaves for
/// the menu through the ad manager.
/// </summary>
public abstract class SetupController : TapController
{
    public AudioClip? tapSfx; // (screen)
    /// <summary>The computer's level row and its label.</summary>
    public GameObject? levelSel, levelLabel;

    private int levelCounter = (int)ComputerLevel.Normal;
    private AudioSource? _source;
    protected static readonly WaitForSeconds s_flagDelay = new(0.07f), s_leaveDelay = new(0.5f);

    protected SetupController() : base(buttonAnimationSpeed: 11f, canTap: true) { }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        levelCounter = (int)ComputerLevels.Stored();
        SetupRows.showLevel(levelLabel, levelCounter);
    }

    protected override void Update()
    {
        runTapRoutine();
        if (Input.GetKeyDown(Key.Escape)) ScreenLoad.WithAd(ScreenNames.Menu);
    }

    /// <summary>The tap sound and the pulse on the tapped button.</summary>
    protected void pressed(GameObject tapped)
    {
        playSfx(tapSfx);
        StartCoroutine(animateButton(tapped));
    }

    protected IEnumerator changeLevel(GameObject tapped, int step)
    {
        pressed(tapped);
        levelCounter = SetupRows.stepLevel(levelCounter, step, levelLabel);
        yield break;
    }

    /// <summary>Keeps the level chosen, when its row was there to choose it.</summary>
    protected void storeLevel()
    {
        if (levelSel is { activeSelf: true }) Prefs.SetInt(Keys.ComputerLevel, levelCounter);
    }

    public void playSfx(AudioClip? _clip) => Sfx.play(_source, _clip);
}
