using Dischetto.Game.Ai;
using Dischetto.Game.Match;

namespace Dischetto.Game.Screens;

/// <summary>The line under the shoot-out that says what to do now: kick, keep goal, or watch the computer kick.</summary>
public sealed class PenaltyHint : Behaviour
{
    public const string YourKick = "YOUR KICK: flick your disc at the ball";
    public const string KeepGoal = "KEEP GOAL: drag your keeper";
    public const string ComputerKicking = "THE COMPUTER IS KICKING";
    public const string FirstPlayerKick = "PLAYER 1: flick your disc at the ball";
    public const string SecondPlayerKick = "PLAYER 2: flick your disc at the ball";
    /// <summary>The same, once the keys are in use.</summary>
    public const string YourKickKeys = "YOUR KICK: arrows aim and pull, Space shoots";
    public const string KeepGoalKeys = "KEEP GOAL: hold Up or Down to move your keeper";

    /// <summary>The human side's keeper, which tells whether it is being held.</summary>
    public GoalKeeperController? humanKeeper; // (screen)
    /// <summary>The keeper's keys, which tell whether the keys hold it.</summary>
    public KeeperKeys? keeperKeys;

    private TextMesh? _text;
    private string? _shown;

    protected override void Awake()
    {
        _text = GetComponent<TextMesh>();
        keeperKeys ??= GameObject.Find(KeyPlayObjects.Name)?.GetComponent<KeeperKeys>();
    }

    protected override void Update()
    {
        if (_text is null) return;
        string line = current();
        if (ReferenceEquals(line, _shown)) return;
        _shown = line;
        _text.text = line;
        _text.color = ReferenceEquals(line, ComputerKicking) || ReferenceEquals(line, SecondPlayerKick) ? GameScreen.SecondSideColor : GameScreen.FirstSideColor;
    }

    private string current()
    {
        if (GlobalGameManager.gameIsFinished || GlobalGameManager.goalHappened) return "";
        bool twoPlayers = GlobalGameManager.gameMode == 1;
        if (GlobalGameManager.playersTurn)
        {
            if (GlobalGameManager.shootHappened) return "";
            return twoPlayers ? FirstPlayerKick : Runtime.Current.Focus.keyMode ? YourKickKeys : YourKick;
        }
        if (!GlobalGameManager.opponentsTurn) return "";
        if (twoPlayers) return GlobalGameManager.shootHappened ? "" : SecondPlayerKick;
        // once the keeper is in hand, or the ball is on its way, the line says what is coming
        if (GlobalGameManager.shootHappened || humanKeeper is { isDragged: true } || keeperKeys is { moving: true }) return ComputerKicking;
        return Runtime.Current.Focus.keyMode ? KeepGoalKeys : KeepGoal;
    }
}
