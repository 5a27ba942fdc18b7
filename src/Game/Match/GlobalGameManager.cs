using System.Globalization;
using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

/// <summary>
/// The match controller: settings, turns, shot clocks, the match clock and board, the shot and goal
/// sequences and full time. Found by the tag "GameController". This file holds the state, the screen
/// start, turns, shot clocks and the board; full time and the sounds, and the shot and goal sequences,
/// have files of their own.
/// </summary>
public partial class GlobalGameManager : Behaviour
{
    // ---- process-wide match state, read by the other match scripts ----
    public static Vector3 penaltyKickStartPosition = new(0f, -1f, -0.5f);
    public static Vector3 penaltyKickGKPosition = new(14f, -1f, -0.5f);
    public static Vector3 penaltyKickBallPosition = new(5f, -1f, -0.5f);
    public static Vector3 playerDestination;
    public static Vector3 AIDestination;
    public static int gameMode;
    public static bool isPenaltyKick;
    public static int round;
    public static float baseShootTime = 2f;
    public static float maxDistance = 3f;
    public static bool playersTurn;
    public static bool opponentsTurn;
    public static float timeStepToAdvanceRound;
    public static bool goalHappened;
    public static bool shootHappened;
    public static bool gameIsFinished;
    public static int goalLimit = 10;
    public static float gameTimer;
    /// <summary>Every match of the run lasts this long instead (--match-seconds, for tests and demos).</summary>
    public static float? matchLengthOverride;
    public static int playerGoals;
    public static int opponentGoals;

    // ---- per screen; fields marked (screen) are given by the screen builder ----
    public float p1ShootTime, p2ShootTime;
    public GameObject? p1TimeBar, p2TimeBar; // (screen)
    public float p1TimeBarInitScale, p1TimeBarCurrentScale;
    public float p2TimeBarInitScale, p2TimeBarCurrentScale;
    public string remainingTime = "";
    public int seconds, minutes;
    public GameObject? playerAIController;
    public GameObject? opponentAIController;
    public GameObject? goalPlane; // (screen)
    public GameObject? ball;
    public Vector3 ballStartingPosition;
    public AudioClip? startWistle, finishWistle; // (screen)
    public List<AudioClip> goalSfx = new(); // (screen)
    public List<AudioClip> goalHappenedSfx = new(); // (screen)
    public GameObject? crowd; // (screen)
    public List<AudioClip> crowdChants = new(); // (screen)
    public bool canPlayCrowdChants;
    public GameObject? penaltyKicksBtn, gameStatusPlane, continueTournamentBtn, statusTextureObject; // (screen)
    public List<Texture> statusModes = new(); // (screen)
    public int isTournament;
    public string league = "";
    public List<GameObject> player2Team = new();
    public List<GameObject> cpuTeam = new();
    public GameObject? timeText, playerGoalsText, opponentGoalsText, playerOneName, playerTwoName; // (screen)

    private AudioSource? _source;
    private IKickSeries? _penalty;
    // the board's texts are rebuilt only when what they show changes
    private int _shownMinutes = int.MinValue, _shownSeconds = int.MinValue, _shownPlayerGoals = int.MinValue, _shownOpponentGoals = int.MinValue;
    private string? _shownNameOne, _shownNameTwo;

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

        if (Keys.SoundOn) crowd?.GetComponent<AudioSource>()?.Play();

        goalHappened = false;
        shootHappened = false;
        gameIsFinished = false;
        playerGoals = 0;
        opponentGoals = 0;
        round = 1;
        seconds = 0;
        minutes = 0;
        canPlayCrowdChants = true;

        isPenaltyKick = Prefs.GetInt(Keys.IsPenalty) == 1 || SceneManager.activeSceneName == ScreenNames.Penalty;
        if (isPenaltyKick) timeStepToAdvanceRound = 3f;

        setDestinationForPenaltyMode();

        isTournament = Prefs.GetInt(Keys.IsTournament);
        league = isTournament == 1 ? Keys.LeagueSuffix : "";

        gameMode = StoredChoice.Read(Keys.GameMode, 0, 1, 0);

        p1ShootTime = baseShootTime + TeamsManager.getTeamSettings(firstSideTeamId()).time;
        p2ShootTime = baseShootTime + TeamsManager.getTeamSettings(secondSideTeamId()).time;

        gameStatusPlane?.SetActive(false);
        continueTournamentBtn?.SetActive(false);

        gameTimer = StoredChoice.Read(Keys.GameTime + league, 0, 2, 0) switch
        {
            1 => 180f,
            2 => 240f,
            _ => 120f,
        };
        if (matchLengthOverride is float forced) gameTimer = forced;

        if (!isPenaltyKick)
        {
            p1TimeBarInitScale = p1TimeBarCurrentScale = p1TimeBar?.transform.localScale.X ?? 1f;
            p2TimeBarInitScale = p2TimeBarCurrentScale = p2TimeBar?.transform.localScale.X ?? 1f;
            if (p1TimeBar is not null) p1TimeBar.transform.localScale = Vector3.One;
            if (p2TimeBar is not null) p2TimeBar.transform.localScale = Vector3.One;
        }

        playerAIController = GameObject.FindWithTag(Tags.PlayerAI);
        opponentAIController = GameObject.FindWithTag(Tags.OpponentAI);
        ball = GameObject.FindWithTag(Tags.Ball);
        ballStartingPosition = new Vector3(0f, -0.81f, -0.7f);

        manageGameModes();
    }

    /// <summary>The first side's team id.</summary>
    public int firstSideTeamId() => StoredChoice.ReadNumber(Keys.PlayerFlag + league, 0);

    /// <summary>The second side's team id: the second player's in mode 1, else the computer's.</summary>
    public int secondSideTeamId() => gameMode != 0 ? StoredChoice.ReadNumber(Keys.Player2Flag, 0) : Keys.OpponentTeam();

    protected override void Start()
    {
        if (!followsHost) StartCoroutine(startSequence());
    }

    private IEnumerator startSequence()
    {
        roundTurnManager();
        yield return new WaitForSeconds(1.5f);
        if (!gameIsFinished) whistle(); // a match over before it began gets no kick-off whistle
    }

    protected override void Update()
    {
        summaryFrame();
        if (!gameIsFinished)
        {
            manageGameStatus();
            if (!isPenaltyKick && !followsHost) updateTimeBars();
        }
        // A chant routine would end at once unless one is due, so it is only started when it is.
        if (canPlayCrowdChants && Keys.SoundOn) StartCoroutine(playCrowdChants());
    }

    public void manageGameModes()
    {
        if (gameMode == 1)
        {
            cpuTeam = GameObject.FindGameObjectsWithTag(Tags.Opponent);
            foreach (var unit in cpuTeam) unit.SetActive(false);
            opponentAIController?.SetActive(false);
        }
        else if (gameMode == 0)
        {
            player2Team = GameObject.FindGameObjectsWithTag(Tags.Player2);
            foreach (var unit in player2Team) unit.SetActive(false);
        }
    }

    public void roundTurnManager()
    {
        if (gameIsFinished || goalHappened) return;
        turnNumber++;
        shootHappened = false;
        if (!isPenaltyKick)
        {
            fillTimeBar(1);
            fillTimeBar(2);
        }
        bool odd = round % 2 == 1;
        playersTurn = odd;
        opponentsTurn = !odd;
        playerController.canShoot = odd;
        playerAIController?.GetComponent<IMatchSide>()?.turnBegins(odd);
        opponentAIController?.GetComponent<IMatchSide>()?.turnBegins(odd);
        if (gameMode == 1) playerController.canShoot = true;
        onTurnStart?.Invoke();
    }

    public void setNewRound(int _ID)
    {
        if (_ID == 1) round = 2;
        else if (_ID == 2) round = 1;
        roundTurnManager();
    }

    public void updateTimeBars()
    {
        if (gameIsFinished || goalHappened || shootHappened) return;
        if (p1TimeBarCurrentScale <= 0f)
        {
            p1TimeBarCurrentScale = 0f;
            summary.timeOut(1);
            setNewRound(1);
            return;
        }
        if (p2TimeBarCurrentScale <= 0f)
        {
            p2TimeBarCurrentScale = 0f;
            summary.timeOut(2);
            setNewRound(2);
            return;
        }
        if (playersTurn)
        {
            p1TimeBarCurrentScale -= Time.deltaTime / p1ShootTime;
            SetBarLength(p1TimeBar, p1TimeBarCurrentScale);
            fillTimeBar(2);
        }
        else
        {
            p2TimeBarCurrentScale -= Time.deltaTime / p2ShootTime;
            SetBarLength(p2TimeBar, p2TimeBarCurrentScale);
            fillTimeBar(1);
        }
    }

    private static void SetBarLength(GameObject? bar, float length)
    {
        if (bar is null) return;
        var s = bar.transform.localScale;
        bar.transform.localScale = new Vector3(length, s.Y, s.Z);
    }

    public void fillTimeBar(int _ID)
    {
        if (_ID == 1)
        {
            p1TimeBarCurrentScale = p1TimeBarInitScale;
            if (p1TimeBar is not null) p1TimeBar.transform.localScale = Vector3.One;
        }
        else
        {
            p2TimeBarCurrentScale = p2TimeBarInitScale;
            if (p2TimeBar is not null) p2TimeBar.transform.localScale = Vector3.One;
        }
    }

    public void manageGameStatus()
    {
        int r = (int)MathF.Ceiling(matchClockSource?.Invoke() ?? gameTimer - Time.timeSinceLevelLoad);
        seconds = r % 60;
        minutes = r / 60;
        if (isPenaltyKick)
        {
            seconds = 0;
            minutes = 90;
        }
        else if (minutes == 0 && seconds == 0 && !followsHost)
        {
            gameIsFinished = true;
            manageGameFinishState();
        }

        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            remainingTime = string.Create(CultureInfo.InvariantCulture, $"{minutes:00} : {seconds:00}");
            Texts.Set(timeText, remainingTime);
        }
        if (playerGoals != _shownPlayerGoals)
        {
            _shownPlayerGoals = playerGoals;
            Texts.Set(playerGoalsText, playerGoals.ToString(CultureInfo.InvariantCulture));
        }
        if (opponentGoals != _shownOpponentGoals)
        {
            _shownOpponentGoals = opponentGoals;
            Texts.Set(opponentGoalsText, opponentGoals.ToString(CultureInfo.InvariantCulture));
        }
        if (_shownNameOne is null)
        {
            _shownNameOne = TeamsManager.getTeamSettings(firstSideTeamId()).name;
            _shownNameTwo = TeamsManager.getTeamSettings(secondSideTeamId()).name;
            Texts.Set(playerOneName, _shownNameOne);
            Texts.Set(playerTwoName, _shownNameTwo);
        }
    }

    public void setDestinationForPenaltyMode()
    {
        if (round % 2 == 1)
        {
            playerDestination = penaltyKickStartPosition;
            AIDestination = penaltyKickGKPosition;
        }
        else
        {
            playerDestination = penaltyKickGKPosition;
            AIDestination = penaltyKickStartPosition;
        }
    }
}
