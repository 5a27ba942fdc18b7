using Dischetto.Game.Match;

namespace Dischetto.Game.Screens;

/// <summary>A line under the pitch that says whose turn it is and how to shoot.</summary>
public sealed class TurnHint : Behaviour
{
    /// <summary>The side this machine plays when the other is played elsewhere (1 or 2); 0 when both are played here.</summary>
    public int localSide;
    private TextMesh? _text;
    private int _shown = -1;

    protected override void Awake() => _text = GetComponent<TextMesh>();

    protected override void Update()
    {
        if (_text is null) return;
        int state = GlobalGameManager.gameIsFinished || GlobalGameManager.goalHappened || GlobalGameManager.shootHappened ? 0
            : GlobalGameManager.playersTurn ? 1
            : GlobalGameManager.opponentsTurn ? 2
            : 0;
        if (state == _shown) return;
        _shown = state;
        bool twoPlayers = GlobalGameManager.gameMode == 1;
        _text.text = localSide != 0 && state != 0
            ? state == localSide ? "YOUR TURN: press a glowing disc, pull back and let go" : "OPPONENT'S TURN"
            : state switch
            {
                1 => twoPlayers ? "PLAYER 1: press a glowing disc, pull back and let go" : "YOUR TURN: press a glowing disc, pull back and let go",
                2 => twoPlayers ? "PLAYER 2: press a glowing disc, pull back and let go" : "COMPUTER'S TURN",
                _ => "",
            };
        _text.color = state == 2 ? GameScreen.SecondSideColor : GameScreen.FirstSideColor;
    }
}
