using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

// The sequences that carry a match from one turn to the next: after a shot and after a goal.
public partial class GlobalGameManager
{
    /// <param name="_shooter">The disc that shot, when the caller knows it (for the summary).</param>
    public IEnumerator managePostShoot(string _shootBy, GameObject? _shooter = null)
    {
        summaryShot(_shootBy, _shooter);
        shootHappened = true;
        if (goalHappened) timeStepToAdvanceRound = 3f;
        else if (!isPenaltyKick) timeStepToAdvanceRound = 1f;

        float t = 0f;
        while (t < timeStepToAdvanceRound)
        {
            t += Time.deltaTime;
            if (goalHappened) yield break; // the goal sequence takes the turn over
            yield return null;
        }

        if (_shootBy == Tags.Player) round = 2;
        else if (_shootBy == Tags.Player2 || _shootBy == Tags.Opponent) round = 1;

        if (isPenaltyKick)
        {
            recordKick(_shootBy, 0);
            setDestinationForPenaltyMode();
            // a second player's disc changes places too (the human sides' mover takes it), or both discs would end up in goal
            playerAIController?.GetComponent<IMatchSide>()?.toKickSpots(this);
            if (gameMode != 1) opponentAIController?.GetComponent<IMatchSide>()?.toKickSpots(this);
            resetBall(penaltyKickBallPosition);
        }

        yield return new WaitForSeconds(0.5f);
        roundTurnManager();
    }

    public IEnumerator managePostGoal(string _goalBy)
    {
        // one goal at a time, and none once the result stands (a ball still rolling at full time)
        if (goalHappened || gameIsFinished) yield break;
        goalHappened = true;
        shootHappened = false;

        if (_goalBy == Tags.Player)
        {
            playerGoals++;
            round = 2;
        }
        else if (_goalBy == Tags.Opponent)
        {
            opponentGoals++;
            round = 1;
        }

        if (isPenaltyKick)
        {
            setDestinationForPenaltyMode();
            recordKick(_goalBy, 1);
        }

        summary.goal(sideOf(_goalBy), matchSecondsPlayed());
        onGoal?.Invoke(_goalBy);
        yield return goalCelebration();

        // Once full time has come (the clock may run out during the sequence) nothing of play
        // follows: the ball stays where it lies, no side re-forms, no whistle restarts the match.
        if (!gameIsFinished) resetBall(isPenaltyKick ? penaltyKickBallPosition : ballStartingPosition);

        yield return new WaitForSeconds(1f);

        if (!gameIsFinished) reform();

        yield return new WaitForSeconds(3f);

        if (gameIsFinished)
        {
            goalHappened = false;
            yield break;
        }
        // A shoot-out is decided by its series alone: a goal limit reached in a long sudden death
        // would hand the first side the win before the second side has taken its reply kick.
        if (!isPenaltyKick && (playerGoals > goalLimit || opponentGoals > goalLimit))
        {
            gameIsFinished = true;
            manageGameFinishState();
        }
        else
        {
            goalHappened = false;
            roundTurnManager();
            whistle();
        }
    }

    /// <summary>The goal's sounds and its banner sliding through the view, in about 1.75 s.</summary>
    public IEnumerator goalCelebration()
    {
        playSfx(Sfx.pick(goalSfx));
        if (Keys.SoundOn)
        {
            var accent = Sfx.pick(goalHappenedSfx);
            if (accent is not null) _source?.PlayOneShot(accent, 1f);
        }

        GameObject? banner = null;
        if (goalPlane is not null)
        {
            banner = GameObject.Instantiate(goalPlane, new Vector3(30f, 0f, -2f), MathUtil.FromEuler(new Vector3(0f, 180f, 0f)));
            banner.SetActive(true);
        }
        yield return slideBanner(banner, 30f, 0f);
        yield return new WaitForSeconds(0.75f);
        yield return slideBanner(banner, 0f, -30f);
        if (banner is not null) GameObject.Destroy(banner, 1.5f);
    }

    /// <summary>The start whistle: at kick-off and when play starts again after a goal.</summary>
    public void whistle()
    {
        playSfx(startWistle);
        onWhistle?.Invoke();
    }

    /// <summary>
    /// The series of this shoot-out, on this object. A screen that plays a shoot-out without one still
    /// has its kicks counted and its result declared, with no lights to show them.
    /// </summary>
    private void recordKick(string by, int result)
    {
        if (_penalty is null)
        {
            _penalty = GetComponent<IKickSeries>();
            if (_penalty is null)
            {
                _penalty = addKickSeries?.Invoke(gameObject);
                Log.Warning(_penalty is null
                    ? $"a shoot-out on '{SceneManager.activeSceneName}' without a penalty controller, and none can be added: its kicks are not counted"
                    : $"a shoot-out on '{SceneManager.activeSceneName}' without a penalty controller: one is added, with no score lights");
                if (_penalty is null) return;
            }
        }
        StartCoroutine(_penalty.updateResultArray(by, result));
    }

    /// <summary>Eases the goal banner along x in about half a second (nothing without a banner).</summary>
    private static IEnumerator slideBanner(GameObject? banner, float fromX, float toX)
    {
        if (banner is null) yield break;
        float t = 0f;
        do
        {
            t += Time.deltaTime * 2f;
            float s = MathUtil.SmoothStep01(t);
            banner.transform.position = new Vector3(fromX + (toX - fromX) * s, 0f, -2f);
            yield return null;
        } while (t < 1f);
    }

    private void resetBall(Vector3 at)
    {
        summary.ballPlaced();
        if (ball is null) return;
        var trail = ball.GetComponent<TrailRenderer>();
        if (trail is not null) trail.emitting = false;
        var rb = ball.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        ball.transform.position = at;
    }

    /// <summary>After a goal: the ball's trail back on and both sides back into place.</summary>
    private void reform()
    {
        var ballTrail = ball?.GetComponent<TrailRenderer>();
        if (ballTrail is not null) ballTrail.emitting = true;

        // the human sides' mover takes the second player's side too
        playerAIController?.GetComponent<IMatchSide>()?.reform(this);
        if (gameMode != 1 && opponentAIController is { activeInHierarchy: true })
            opponentAIController.GetComponent<IMatchSide>()?.reform(this);
    }
}
