using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

// Full time, and the controller's sounds: the whistles, the chants and the sound routine.
public partial class GlobalGameManager
{
    public void manageGameFinishState()
    {
        summary.close();
        declareResult();
        var panel = gameStatusPlane?.GetComponent<FullTimePanel>();
        if (panel is not null)
        {
            panel.ShowScore(TeamsManager.getTeamSettings(firstSideTeamId()).name, playerGoals, opponentGoals,
                TeamsManager.getTeamSettings(secondSideTeamId()).name);
            // laid out before the panel's first frame is drawn
            panel.Arrange();
        }
        onFullTime?.Invoke();
        // what full time wrote (a win, the coins, a league or cup result) must outlive a crash at the panel
        if (Runtime.Current.Prefs.isDirty) Prefs.Save();
    }

    private void declareResult()
    {
        playFinalWhistle();
        gameStatusPlane?.SetActive(true);
        bool leagueMatch = Prefs.GetInt(Keys.IsTournament) == 1;
        if (leagueMatch)
        {
            Prefs.SetInt(Keys.PlayerScore, playerGoals);
            Prefs.SetInt(Keys.OpponentScore, opponentGoals);
        }

        if (gameMode == 1)
        {
            int picture = playerGoals > opponentGoals ? 2 : playerGoals == opponentGoals ? 4 : 3;
            showResult(picture);
            // a shoot-out settles a draw; after a decided match it would only replay it
            if (picture != 4) penaltyKicksBtn?.SetActive(false);
            return;
        }
        if (gameMode != 0) return;
        bool cupMatch = Keys.CupMatchPending;
        // a cup tie's or a league match's result stands: no replaying it from the panel
        if (cupMatch || leagueMatch) hideRestart();

        // the goal limit names no winner of a shoot-out: both sides may pass it in a long sudden death
        bool limit = !isPenaltyKick;
        bool won = (limit && playerGoals > goalLimit) || playerGoals > opponentGoals;
        bool lost = !won && ((limit && opponentGoals > goalLimit) || opponentGoals > playerGoals);
        showResult(won ? 0 : lost ? 1 : 4);
        if (won || lost) penaltyKicksBtn?.SetActive(false);

        // recorded now, in the save that also keeps the reward, so leaving the panel any way counts it once
        if (leagueMatch && !recordLeagueMatch())
        {
            continueTournamentBtn?.SetActive(true);
            penaltyKicksBtn?.SetActive(false);
            return;
        }

        if (won)
        {
            StoredCount.Add(Keys.PlayerWins, 1);
            StoredCount.Add(Keys.PlayerMoney, 100);
            if (leagueMatch)
            {
                Prefs.SetInt(Keys.TorunamentMatchResult, 1);
                leagueEnding();
            }
            else if (cupMatch) cupEnding(won: true);
        }
        else if (lost)
        {
            if (leagueMatch)
            {
                Prefs.SetInt(Keys.TorunamentMatchResult, 0);
                leagueEnding();
            }
            else if (cupMatch) cupEnding(won: false);
        }
        else if (leagueMatch)
        {
            continueTournamentBtn?.SetActive(true);
        }
    }

    private void leagueEnding()
    {
        Prefs.SetInt(Keys.TorunamentLevel, Prefs.GetInt(Keys.TorunamentLevel) + 1);
        continueTournamentBtn?.SetActive(true);
        if (isPenaltyKick) Prefs.SetInt(Keys.IsPenaltyPlayed, 1);
    }

    /// <summary>A decided cup tie: the cup gets the result and the continue button leads back to it; no shoot-out is left to play.</summary>
    private void cupEnding(bool won)
    {
        if (reportCupTie is { } report) report(won);
        else Log.Warning("full time of a cup tie with no cup to report it to: the tie stays pending");
        continueTournamentBtn?.SetActive(true);
        penaltyKicksBtn?.SetActive(false);
    }

    private bool recordLeagueMatch()
    {
        if (recordLeagueResult is { } record) return record(playerGoals, opponentGoals, isPenaltyKick);
        Log.Warning("full time of a league match with no league to record it in: it is not recorded and earns nothing");
        return false;
    }

    private void hideRestart()
    {
        if (gameStatusPlane is null) return;
        foreach (var child in gameStatusPlane.transform.children)
            if (child.gameObject.name == Names.RestartBtn) child.gameObject.SetActive(false);
    }

    internal void showResult(int index)
    {
        var renderer = statusTextureObject?.GetComponent<MeshRenderer>();
        if (renderer is not null && index < statusModes.Count) renderer.material.mainTexture = statusModes[index];
    }

    /// <summary>
    /// The final whistle is always heard: it cuts whatever the controller's source still plays (a
    /// late goal's roar), where the sound routine would leave a busy source alone and swallow it.
    /// </summary>
    private void playFinalWhistle()
    {
        if (_source is null || finishWistle is null || !Keys.SoundOn) return;
        _source.clip = finishWistle;
        _source.Play();
    }

    public IEnumerator playCrowdChants()
    {
        if (!canPlayCrowdChants || !Keys.SoundOn) yield break;
        canPlayCrowdChants = false;
        var chant = Sfx.pick(crowdChants);
        if (chant is not null) _source?.PlayOneShot(chant, 1f);
        yield return new WaitForSeconds(Rng.Range(15, 35));
        canPlayCrowdChants = true;
    }

    public void playSfx(AudioClip? _clip) => Sfx.play(_source, _clip);
}
