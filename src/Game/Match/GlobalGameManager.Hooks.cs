namespace Dischetto.Game.Match;

// What a match tells, and takes, from outside: the online controllers on each side of a network match.
public partial class GlobalGameManager
{
    /// <summary>Turns begun in this match, the first one included: raised by every turn start.</summary>
    public ushort turnNumber;
    /// <summary>A disc was shot: the disc, the pull's direction (disc to pointer) and its length.</summary>
    public Action<playerController, Vector3, float>? onShot;
    /// <summary>A goal was counted: the scoring side's label ("Player" or "Opponent").</summary>
    public Action<string>? onGoal;
    /// <summary>The start whistle blew (kick-off, play on after a goal).</summary>
    public Action? onWhistle;
    /// <summary>Full time was declared: the result is shown, nothing saved yet.</summary>
    public Action? onFullTime;
    /// <summary>A side's turn began.</summary>
    public Action? onTurnStart;
    /// <summary>Seconds of the match left, when another machine keeps the clock.</summary>
    public Func<float>? matchClockSource;
    /// <summary>
    /// The match is another machine's, shown here: no turn, shot clock or full time of its own; its
    /// state is set from outside.
    /// </summary>
    public bool followsHost;
}
