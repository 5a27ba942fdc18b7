using Dischetto.Game.Match;

namespace Dischetto.Game.Screens;

/// <summary>A line under the pitch that says whose turn it is and how to shoot: with the mouse, or with the keys once they are in use.</summary>
public sealed class TurnHint : Behaviour
{
    /// <summary>How to shoot from the keys.</summary>
    public const string KeysLine = "Q/E a disc, arrows aim and pull, Space shoots";
    /// <summary>What the line says while a match played over the network waits for its connection: nobody's turn.</summary>
    public const string WaitingLine = "PLAY STOPPED: waiting for the connection";

    /// <summary>The side this machine plays when the other is played elsewhere (1 or 2); 0 when both are played here.</summary>
    public int localSide;
    /// <summary>The match waits for the other side's connection: the line says so instead of a turn.</summary>
    public bool waiting;
    private TextMesh? _text;
    private int _shown = -1;

    protected override void Awake() => _text = GetComponent<TextMesh>();

    protected override void Update()
    {
        if (_text is null) return;
        int state = waiting ? 20
            : GlobalGameManager.gameIsFinished || GlobalGameManager.goalHappened || GlobalGameManager.shootHappened ? 0
            : GlobalGameManager.playersTurn ? 1
            : GlobalGameManager.opponentsTurn ? 2
            : 0;
        bool keys = Runtime.Current.Focus.keyMode;
        if (state is 1 or 2 && keys) state += 10;
        if (state == _shown) return;
        _shown = state;
        bool twoPlayers = GlobalGameManager.gameMode == 1;
        int side = state % 10;
        string how = state >= 10 ? KeysLine : "press a glowing disc, pull back and let go";
        _text.text = state == 20 ? WaitingLine
            : localSide != 0 && side != 0
            ? side == localSide ? "YOUR TURN: " + how : "OPPONENT'S TURN"
            : state switch
            {
                1 => twoPlayers ? "PLAYER 1: press a glowing disc, pull back and let go" : "YOUR TURN: press a glowing disc, pull back and let go",
                2 => twoPlayers ? "PLAYER 2: press a glowing disc, pull back and let go" : "COMPUTER'S TURN",
                11 => twoPlayers ? "PLAYER 1: " + KeysLine : "YOUR TURN: " + KeysLine,
                12 => twoPlayers ? "PLAYER 2: " + KeysLine : "COMPUTER'S TURN",
                _ => "",
            };
        // the wait in the notice's gold: it is nobody's side
        _text.color = state == 20 ? new Color(255, 210, 70) : side == 2 ? GameScreen.SecondSideColor : GameScreen.FirstSideColor;
    }
}
