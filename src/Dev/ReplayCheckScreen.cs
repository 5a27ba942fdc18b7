using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Dev;

/// <summary>
/// A development screen (`--screen ReplayCheck`): the match screen, on which the first side scores
/// once the kick-off glide is over, by the flick control's own release of a disc behind the ball in
/// the middle of the pitch (the computer's discs stood aside), so a goal and its replay can be
/// looked at without aiming one.
/// </summary>
public static class ReplayCheckScreen
{
    public const string Name = "ReplayCheck";

    public static void Build()
    {
        GameScreen.Build();
        new GameObject("ScriptedGoal").AddComponent<ScriptedGoal>();
    }

    private sealed class ScriptedGoal : Behaviour
    {
        private const float PlayZ = -0.5f, CenterY = -0.75f;

        protected override void Start() => StartCoroutine(score());

        private static System.Collections.IEnumerator score()
        {
            yield return new WaitForSeconds(1.3f);
            int i = 0;
            foreach (var unit in GameObject.FindGameObjectsWithTag(Tags.Opponent))
            {
                unit.transform.position = new Vector3(-6f + 3f * i++, 7.5f, PlayZ);
                if (unit.GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
            }
            var players = GameObject.FindGameObjectsWithTag(Tags.Player);
            if (players.Count < 4 || GameObject.FindWithTag(Tags.Ball) is not { } ball) yield break;
            var disc = players[3];
            disc.transform.position = new Vector3(-0.6f, CenterY, PlayZ);
            if (disc.GetComponent<Rigidbody>() is { } rb) rb.velocity = Vector3.Zero;
            ball.transform.position = new Vector3(2f, CenterY, PlayZ);
            if (ball.GetComponent<Rigidbody>() is { } ballBody) ballBody.velocity = Vector3.Zero;
            yield return new WaitForSeconds(0.1f);
            disc.GetComponent<playerController>()?.release(new Vector3(-1f, 0f, 0f), 1.8f);
        }
    }
}
