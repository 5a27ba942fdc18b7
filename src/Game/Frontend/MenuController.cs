using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Frontend;

/// <summary>
/// The main menu: wins and coins, the four ways to play, the league and settings dialogs, quit.
/// The mode buttons and the dialogs' controls are bound to the operations below; the quit and
/// settings buttons go through the tap routine by name.
/// </summary>
public class MenuController : TapController
{
    public AudioClip? tapSfx; // (screen)
    public GameObject? playerWins, playerMoney;
    public GameObject? createNewLeagueBtn;
    public GameObject? singlePlayer, multiPlayer, league, penaltyKicks;
    public GameObject? tournament, shop;
    public GameObject? leagueDialog;
    public GameObject? loadLeagueBtn;
    public GameObject? settingsDialog;
    public int isLeaguePlayed;
    public MusicManager? musicManager; // (screen)

    private AudioSource? _source;
    private static readonly WaitForSeconds s_second = new(1f);

    public MenuController() : base(buttonAnimationSpeed: 9f, canTap: false) { }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        CountText.Show(playerWins, Prefs.GetInt(Keys.PlayerWins));
        CountText.Show(playerMoney, Prefs.GetInt(Keys.PlayerMoney));
        isLeaguePlayed = Prefs.GetInt(Keys.IsLeaguePlayed);
        if (isLeaguePlayed == 0) loadLeagueBtn?.SetActive(false);
    }

    protected override void Start() => StartCoroutine(startSequence());

    private IEnumerator startSequence()
    {
        yield return s_second;
        canTap = true;
    }

    protected override void Update()
    {
        runTapRoutine();
        // the back key closes an open dialog; on the bare menu it does nothing (quitting is a button)
        if (Input.GetKeyDown(Key.Escape))
        {
            if (settingsDialog is { activeSelf: true }) closeSettingsDialog();
            else if (leagueDialog is { activeSelf: true }) closeLeagueDialog();
        }
    }

    protected override bool acceptsTap() => !dialogShown;

    private bool dialogShown => leagueDialog is { activeSelf: true } || settingsDialog is { activeSelf: true };

    protected override IEnumerator? onButton(string name, GameObject tapped) => name switch
    {
        Names.QuitBtn => afterPulse(tapped, quit),
        Names.SettingsBtn => afterPulse(tapped, showSettings),
        _ => null,
    };

    private IEnumerator afterPulse(GameObject tapped, Action action)
    {
        playSfx(tapSfx);
        StartCoroutine(animateButton(tapped));
        yield return s_second;
        action();
    }

    private static void quit()
    {
        Log.Info("quit from the menu");
        Application.Quit();
    }

    private void showSettings() => settingsDialog?.SetActive(true);

    // ------------------------------------------------------------------ bound operations

    public void SinglePlayer() => StartCoroutine(startMode(singlePlayer, gameMode: 0, penalty: 0));

    public void MultiPlayer() => StartCoroutine(startMode(multiPlayer, gameMode: 1, penalty: 0));

    public void PenaltyKicks() => StartCoroutine(startMode(penaltyKicks, gameMode: 0, penalty: 1));

    public void League() => StartCoroutine(openLeagueDialog());

    // the cup's matches are against the computer, not in the league and not shoot-outs; its own screen marks each one a cup tie
    public void Tournament() => StartCoroutine(startMode(tournament, gameMode: 0, penalty: 0, ScreenNames.Tournament));

    public void Shop() => StartCoroutine(openShop());

    public void createNewLeague() => StartCoroutine(newLeague());

    public void loadLeague() => StartCoroutine(continueLeague());

    public void closeLeagueDialog()
    {
        playSfx(tapSfx);
        leagueDialog?.SetActive(false);
    }

    public void closeSettingsDialog()
    {
        playSfx(tapSfx);
        settingsDialog?.SetActive(false);
    }

    public void toggleMusic() => musicManager?.ToggleMusic();

    /// <summary>A way into play: the mode's keys, then its screen (the setup, or the cup's own).</summary>
    private IEnumerator startMode(GameObject? button, int gameMode, int penalty, string screen = ScreenNames.Config)
    {
        playSfx(tapSfx);
        Prefs.SetInt(Keys.GameMode, gameMode);
        Prefs.SetInt(Keys.IsTournament, 0);
        Prefs.SetInt(Keys.IsPenalty, penalty);
        Prefs.SetInt(Keys.IsPenaltyPlayed, 0);
        Prefs.SetInt(Keys.IsCup, 0);
        if (button is not null) StartCoroutine(animateButton(button));
        yield return s_second;
        SceneManager.LoadScene(screen);
    }

    private IEnumerator openShop()
    {
        playSfx(tapSfx);
        if (shop is not null) StartCoroutine(animateButton(shop));
        yield return s_second;
        SceneManager.LoadScene(ScreenNames.Shop);
    }

    private IEnumerator openLeagueDialog()
    {
        playSfx(tapSfx);
        if (league is not null) StartCoroutine(animateButton(league));
        yield return s_second;
        leagueDialog?.SetActive(true);
        Prefs.SetInt(Keys.IsPenaltyPlayed, 0);
    }

    private IEnumerator newLeague()
    {
        playSfx(tapSfx);
        Prefs.SetInt(Keys.GameMode, 0);
        Prefs.SetInt(Keys.IsTournament, 1);
        Prefs.SetInt(Keys.IsPenalty, 0);
        Prefs.SetInt(Keys.IsCup, 0);
        if (createNewLeagueBtn is not null) StartCoroutine(animateButton(createNewLeagueBtn));
        yield return s_second;
        leagueDialog?.SetActive(false);
        SceneManager.LoadScene(ScreenNames.ConfigLeague);
    }

    private IEnumerator continueLeague()
    {
        playSfx(tapSfx);
        if (loadLeagueBtn is not null) StartCoroutine(animateButton(loadLeagueBtn));
        yield return s_second;
        leagueDialog?.SetActive(false);
        Prefs.SetInt(Keys.GameMode, 0);
        Prefs.SetInt(Keys.IsTournament, 1);
        Prefs.SetInt(Keys.IsPenalty, 0);
        Prefs.SetInt(Keys.IsCup, 0);
        SceneManager.LoadScene(ScreenNames.League);
    }

    public void playSfx(AudioClip? _clip) => Sfx.play(_source, _clip);
}
