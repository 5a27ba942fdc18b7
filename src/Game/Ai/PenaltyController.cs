using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Ai;

/// <summary>
/// The shoot-out's series: counts the kicks and goals of both sides, paints their score lights,
/// keeps only the kicking side's goal trigger live, and ends the shoot-out as soon as one side can
/// no longer be caught. Five kicks each, then sudden death one pair at a time. Sits on the match
/// controller's object.
/// </summary>
public class PenaltyController : Behaviour, IKickSeries
{
    /// <summary>Number of the next kick, from 1: odd kicks are the first side's, even kicks the second side's.</summary>
    public static int penaltyRound;
    public List<GameObject> player1Lights = new(); // (screen)
    public List<GameObject> player2Lights = new(); // (screen)
    /// <summary>Light materials: [0] kick not taken, [1] scored, [2] missed.</summary>
    public List<Material> resultMat = new(); // (screen)
    public static List<int> p1ResultArray = new();
    public static List<int> p2ResultArray = new();
    /// <summary>The trigger that credits a goal to the second side.</summary>
    public GameObject? playerGoalTrigger; // (screen)
    /// <summary>The trigger that credits a goal to the first side.</summary>
    public GameObject? opponentGoalTrigger; // (screen)
    public int p1Goal;
    public int p1Rest;
    public int p2Goal;
    public int p2Rest;

    public const int KicksPerBlock = 5;
    private static readonly WaitForSeconds s_decisionDelay = new(0.2f);

    protected override void Awake()
    {
        p1Goal = 0;
        p1Rest = KicksPerBlock;
        p2Goal = 0;
        p2Rest = KicksPerBlock;
        penaltyRound = 1;
        p1ResultArray = new List<int>();
        p2ResultArray = new List<int>();
        resetLights();
        liveTriggers();
    }

    protected override void Update() => liveTriggers();

    /// <summary>Only the goal credited to the kicking side can count.</summary>
    private void liveTriggers()
    {
        bool firstSideKicks = penaltyRound % 2 == 1;
        SetCollider(opponentGoalTrigger, firstSideKicks);
        SetCollider(playerGoalTrigger, !firstSideKicks);
    }

    /// <summary>Records one kick of the side labelled <paramref name="player"/>: 1 scored, 0 missed.</summary>
    public IEnumerator updateResultArray(string player, int result)
    {
        penaltyRound++;
        if (player == Tags.Player)
        {
            p1ResultArray.Add(result);
            p1Rest--;
            if (result == 1) p1Goal++;
        }
        else if (player == Tags.Player2 || player == Tags.Opponent)
        {
            p2ResultArray.Add(result);
            p2Rest--;
            if (result == 1) p2Goal++;
        }
        paintLights(player1Lights, p1ResultArray);
        paintLights(player2Lights, p2ResultArray);

        if (p1Goal > p2Goal + p2Rest || p2Goal > p1Goal + p1Rest)
        {
            Log.Info($"shoot-out decided {p1Goal}-{p2Goal} after kick {penaltyRound - 1}");
            yield return s_decisionDelay;
            if (GlobalGameManager.gameIsFinished) yield break; // already over: the result stands and is paid once
            GlobalGameManager.gameIsFinished = true;
            GetComponent<GlobalGameManager>()?.manageGameFinishState();
            yield break;
        }

        if (penaltyRound >= 2 * KicksPerBlock + 1 && penaltyRound % 2 == 1)
        {
            // level after a whole block: sudden death, one kick each, on fresh lights
            p1ResultArray = new List<int>();
            p2ResultArray = new List<int>();
            resetLights();
            p1Rest = 1;
            p2Rest = 1;
        }
    }

    private void resetLights()
    {
        if (resultMat.Count == 0) return;
        for (int i = 0; i < player1Lights.Count; i++)
        {
            SetMaterial(player1Lights[i], resultMat[0]);
            if (i < player2Lights.Count) SetMaterial(player2Lights[i], resultMat[0]);
        }
    }

    private void paintLights(List<GameObject> lights, List<int> results)
    {
        if (resultMat.Count < 3) return;
        for (int i = 0; i < results.Count && i < lights.Count; i++)
            SetMaterial(lights[i], results[i] == 1 ? resultMat[1] : resultMat[2]);
    }

    private static void SetMaterial(GameObject? light, Material material)
    {
        var r = light?.GetComponent<MeshRenderer>();
        if (r is not null) r.material = material;
    }

    private static void SetCollider(GameObject? holder, bool on)
    {
        var c = holder?.GetComponent<Collider>();
        if (c is not null) c.enabled = on;
    }
}
