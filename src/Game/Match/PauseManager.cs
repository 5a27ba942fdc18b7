using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

public enum Page
{
    PLAY = 0,
    PAUSE = 1,
}

/// <summary>
/// Pauses and resumes a match, and serves the buttons of the pause panel and the full-time panel.
/// Pausing stops game time (clocks, shot clocks, physics, every timed sequence) and silences all
/// sound; resuming gives both back.
/// </summary>
public class PauseManager : Behaviour
{
    public bool isPaused;
    public float savedTimeScale;
    public GameObject? pausePlane; // (screen)
    public Page currentPage;

    /// <summary>
    /// A match played with another machine: one side cannot stop it, so the panel opens over the
    /// running match (resume, leave) and nothing restarts it.
    /// </summary>
    public bool online;

    /// <summary>Called when MENU (LEAVE) is tapped, before any ad break: an online match is left at once, not after the ad.</summary>
    public Action? leaving;

    // read when the match starts: its full time clears the cup's pending flag before continue is tapped
    private bool _cupMatch, _leagueMatch;

    protected override void Awake()
    {
        isPaused = false;
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        pausePlane?.SetActive(false);
        _cupMatch = Keys.CupMatchPending;
        _leagueMatch = Prefs.GetInt(Keys.IsTournament) == 1;
    }

    /// <summary>
    /// Once a cup tie or a league match has ended, its result stands (recorded, or a draw that only a
    /// shoot-out settles): neither the restart buttons nor R play it again.
    /// </summary>
    public bool replayBarred => online || (GlobalGameManager.gameIsFinished && (_cupMatch || _leagueMatch));

    protected override void Update()
    {
        touchManager();
        if (Input.GetKeyDown(Key.P) || Input.GetKeyUp(Key.Escape)) toggle();
        if (Input.GetKeyDown(Key.R) && !replayBarred) ScreenLoad.WithAd(SceneManager.activeSceneName);
    }

    public void PauseGame()
    {
        isPaused = true;
        if (!online)
        {
            savedTimeScale = Time.timeScale;
            Time.timeScale = 0f;
            AudioListener.volume = 0f;
        }
        pausePlane?.SetActive(true);
        showPauseRestart(!replayBarred);
        currentPage = Page.PAUSE;
        Log.Info("match paused");
    }

    public void UnPauseGame()
    {
        isPaused = false;
        if (!online)
        {
            Time.timeScale = savedTimeScale;
            AudioListener.volume = 1f;
        }
        pausePlane?.SetActive(false);
        currentPage = Page.PLAY;
    }

    /// <summary>One frame of taps: a press on a panel button does what it says; anything else does nothing.</summary>
    public void touchManager()
    {
        Vector2 at;
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) at = Input.GetTouch(0).position;
        else if (Input.GetMouseButtonDown(0)) at = Input.mousePosition;
        else return;
        if (!UnderPointer.RaycastWorld(at, out _, out var hit)) return;
        switch (hit.gameObject.name)
        {
            case Names.PauseBtn:
            case Names.ResumeBtn:
                toggle();
                break;
            case Names.RestartBtn when replayBarred:
                break;
            case Names.RestartBtn:
                UnPauseGame();
                Prefs.SetInt(Keys.IsPenalty, Prefs.GetInt(Keys.IsPenaltyPlayed));
                ScreenLoad.WithAd(SceneManager.activeSceneName);
                break;
            case Names.MenuBtn:
                UnPauseGame();
                Prefs.SetInt(Keys.IsPenalty, 0);
                leaving?.Invoke();
                ScreenLoad.WithAd(ScreenNames.Menu);
                break;
            case Names.ContinueTournamentBtn when _cupMatch:
                UnPauseGame();
                Prefs.SetInt(Keys.IsPenalty, 0);
                ScreenLoad.WithAd(ScreenNames.Tournament);
                break;
            case Names.ContinueTournamentBtn:
                UnPauseGame();
                Prefs.SetInt(Keys.IsPenalty, 0);
                Prefs.SetInt(Keys.ShowFixturesResult, 1);
                ScreenLoad.WithAd(ScreenNames.League);
                break;
            case Names.PenaltyKicksBtn:
                UnPauseGame();
                ScreenLoad.WithAd(ScreenNames.Penalty);
                break;
        }
    }

    /// <summary>
    /// The pause panel with its restart button or without it; without, the row closes up (what is
    /// below it moves up, the plate ends a row sooner), so no gap reads as something missing.
    /// </summary>
    private void showPauseRestart(bool shown)
    {
        if (pausePlane is null) return;
        Transform? restart = null, menu = null;
        foreach (var child in pausePlane.transform.children)
        {
            if (child.gameObject.name == Names.RestartBtn) restart = child;
            else if (child.gameObject.name == Names.MenuBtn) menu = child;
        }
        if (restart is null || restart.gameObject.activeSelf == shown) return;
        restart.gameObject.SetActive(shown);
        if (!shown && menu is not null) _restartRow = restart.localPosition.Y - menu.localPosition.Y;
        float row = shown ? -_restartRow : _restartRow;
        foreach (var child in pausePlane.transform.children)
        {
            var go = child.gameObject;
            var p = child.localPosition;
            if (go.name == KeysLine && go.GetComponent<TextMesh>() is { } keys) keys.text = shown ? KeysWithRestart : KeysWithoutRestart;
            if (go.name == Names.MenuBtn || go.name == KeysLine) child.localPosition = new Vector3(p.X, p.Y + row, p.Z);
            else if (go.name.StartsWith(PlateName, StringComparison.Ordinal))
            {
                var size = child.localScale;
                child.localScale = new Vector3(size.X, size.Y - row, size.Z);
                child.localPosition = new Vector3(p.X, p.Y + row * 0.5f, p.Z);
            }
        }
    }

    // how far the restart row is from the one below it, once it has been taken out
    private float _restartRow;

    /// <summary>The pause panel's plates ("PausePlane-Back", "PausePlane-BackShade"), which fit its rows.</summary>
    public const string PlateName = "PausePlane-Back";

    /// <summary>The pause panel's line of keys, and what it says with R and without.</summary>
    public const string KeysLine = "PausePlane-Keys", KeysWithRestart = "Esc or P: resume     R: restart", KeysWithoutRestart = "Esc or P: resume";

    private void toggle()
    {
        if (currentPage == Page.PAUSE) UnPauseGame();
        else PauseGame();
    }
}
