using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Ai;

/// <summary>Sets up the human sides' units and glides them into place.</summary>
public class PlayerAI : Behaviour, IMatchSide
{
    public List<Texture> availableFlags = new(); // (screen)
    public static List<GameObject> playerTeam = new();
    public static int playerFormation;
    public static int playerFlag;
    public static List<GameObject> player2Team = new();
    public static int player2Formation;
    public static int player2Flag;
    public bool canChangeFormation;

    public void init()
    {
        canChangeFormation = true;
        string suffix = Keys.Suffix();
        playerFormation = StoredChoice.Read(Keys.PlayerFormation + suffix, 0, FormationManager.formations - 1, 0);
        playerFlag = StoredChoice.ReadNumber(Keys.PlayerFlag + suffix, 0);
        playerTeam = GameObject.FindGameObjectsWithTag(Tags.Player);
        setUpUnits(playerTeam, Names.PlayerUnitPrefix, playerFlag);

        if (GlobalGameManager.gameMode != 1) return;
        player2Formation = StoredChoice.Read(Keys.Player2Formation, 0, FormationManager.formations - 1, 0);
        player2Flag = StoredChoice.ReadNumber(Keys.Player2Flag, 1);
        player2Team = GameObject.FindGameObjectsWithTag(Tags.Player2);
        setUpUnits(player2Team, Names.Player2UnitPrefix, player2Flag);
    }

    private void setUpUnits(List<GameObject> team, string prefix, int flag)
    {
        int counter = 1;
        foreach (var unit in team)
        {
            unit.name = prefix + counter;
            var control = unit.GetComponent<playerController>();
            if (control is not null) control.unitIndex = counter;
            UnitMoves.SetFlag(unit, availableFlags, flag);
            counter++;
        }
    }

    protected override void Start()
    {
        init();
        if (GlobalGameManager.isPenaltyKick) StartCoroutine(goToPosition(playerTeam, GlobalGameManager.playerDestination, 1f));
        else StartCoroutine(changeFormation(playerTeam, playerFormation, 1f, 1));
        if (GlobalGameManager.gameMode == 1)
        {
            if (GlobalGameManager.isPenaltyKick) StartCoroutine(goToPosition(player2Team, GlobalGameManager.AIDestination, 1f));
            else StartCoroutine(changeFormation(player2Team, player2Formation, 1f, -1));
        }
        canChangeFormation = false;
    }

    public IEnumerator changeFormation(List<GameObject> _team, int _formationIndex, float _speed, int _dir) =>
        UnitMoves.changeFormation(_team, _formationIndex, _speed, _dir, () => canChangeFormation = true);

    public IEnumerator goToPosition(List<GameObject> unit, Vector3 pos, float _speed) => UnitMoves.goToPosition(unit, pos, _speed);

    /// <summary>The human sides' gate is <see cref="playerController.canShoot"/>, which the turn rules set themselves.</summary>
    public void turnBegins(bool firstSide) { }

    public void toKickSpots(GlobalGameManager match)
    {
        match.StartCoroutine(goToPosition(playerTeam, GlobalGameManager.playerDestination, 1f));
        if (GlobalGameManager.gameMode == 1) match.StartCoroutine(goToPosition(player2Team, GlobalGameManager.AIDestination, 1f));
    }

    public void reform(GlobalGameManager match)
    {
        if (GlobalGameManager.isPenaltyKick) match.StartCoroutine(goToPosition(playerTeam, GlobalGameManager.playerDestination, 1f));
        else match.StartCoroutine(changeFormation(playerTeam, StoredChoice.Read(Keys.PlayerFormation + match.league, 0, FormationManager.formations - 1, 0), 0.6f, 1));
        if (GlobalGameManager.gameMode != 1) return;
        match.StartCoroutine(GlobalGameManager.isPenaltyKick
            ? goToPosition(player2Team, GlobalGameManager.AIDestination, 1f)
            : changeFormation(player2Team, StoredChoice.Read(Keys.Player2Formation, 0, FormationManager.formations - 1, 0), 0.6f, -1));
    }
}
