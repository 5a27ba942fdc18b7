namespace Dischetto.Game.Tests.Match;

public class MatchSoundTests
{
    /// <summary>Remembers which clips were started, and when.</summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<(AudioClip clip, bool loop)> played = new();
        private int _next;
        public bool deviceReady => true;
        public int PlayVoice(AudioClip clip, float volume, bool looping)
        {
            played.Add((clip, looping));
            return ++_next;
        }
        public void StopVoice(int voice) { }
        public void SetVoiceVolume(int voice, float volume) { }
        public void SetMasterVolume(float volume) { }
        public void Update() { }
        /// <summary>How many times any of these clips was started.</summary>
        public int Count(params IEnumerable<AudioClip?> clips) => played.Count(p => clips.Contains(p.clip));
    }

    // the match's own clips, on the screen's match controller
    private static AudioClip? Crowd(MatchFixture m) => m.crowd.GetComponent<AudioSource>()!.clip;
    private static List<AudioClip> Chants(MatchFixture m) => m.ggm.crowdChants;
    private static AudioClip? Whistle(MatchFixture m) => m.ggm.startWistle;
    private static AudioClip? Finish(MatchFixture m) => m.ggm.finishWistle;
    private static List<AudioClip> Goal(MatchFixture m) => m.ggm.goalSfx;
    private static List<AudioClip> Accent(MatchFixture m) => m.ggm.goalHappenedSfx;

    [Fact]
    public void The_crowd_loops_from_the_start_and_chants_come_every_15_to_34_s()
    {
        var audio = new RecordingAudio();
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1), audio: audio);
        Assert.Contains((Crowd(m)!, true), audio.played);
        m.Step();
        Assert.Equal(1, audio.Count(Chants(m))); // the first chant on the first frame
        var times = new List<float> { m.now };
        int seen = 1;
        while (m.now < 118f)
        {
            m.Step();
            if (audio.Count(Chants(m)) > seen)
            {
                seen++;
                times.Add(m.now);
            }
        }
        Assert.True(times.Count >= 4);
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 15f - 1e-3f, 34f + 2 * MatchFixture.Dt);
        Assert.Equal(1, audio.Count(Whistle(m))); // the start whistle
    }

    [Fact]
    public void Chants_go_on_after_full_time()
    {
        var audio = new RecordingAudio();
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1), audio: audio);
        m.RunTo(120f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Equal(1, audio.Count(Finish(m)));
        int before = audio.Count(Chants(m));
        m.RunFor(40f);
        Assert.True(audio.Count(Chants(m)) > before);
        Assert.Equal(1, audio.Count(Finish(m)));
    }

    [Fact]
    public void A_goal_plays_a_goal_sound_with_an_accent_over_it()
    {
        var audio = new RecordingAudio();
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1), audio: audio);
        m.RunTo(2f);
        // the roar waits for nothing the controller still plays: the kick-off whistle has ended
        m.RunUntil(() => !m.controller.GetComponent<AudioSource>()!.isPlaying, 2f, "the kick-off whistle ending");
        m.PlaceBall(MatchFixture.InGoal(1f));
        m.Step(3);
        Assert.True(GlobalGameManager.goalHappened);
        Assert.Equal((1, 1), (audio.Count(Goal(m)), audio.Count(Accent(m))));
        m.RunFor(6f);
        Assert.Equal(2, audio.Count(Whistle(m))); // kick-off again after the goal
    }

    [Fact]
    public void A_late_goals_roar_does_not_swallow_the_final_whistle_and_no_kick_off_whistle_follows()
    {
        var audio = new RecordingAudio();
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1), audio: audio);
        m.RunTo(119.8f);
        m.PlaceBall(MatchFixture.InGoal(1f));
        m.Step(3);
        Assert.True(GlobalGameManager.goalHappened);
        Assert.True(m.controller.GetComponent<AudioSource>()!.isPlaying); // the roar
        m.RunTo(120f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Equal(1, audio.Count(Finish(m)));
        m.RunFor(8f);
        Assert.Equal((1, 1), (audio.Count(Finish(m)), audio.Count(Whistle(m)))); // the whistle of the kick-off only
    }

    [Fact]
    public void A_match_over_before_its_kick_off_whistle_gets_none()
    {
        var audio = new RecordingAudio();
        using var m = new MatchFixture(p => { p.SetInt(Keys.GameMode, 1); p.SetInt(Keys.GameTime, 0); }, audio: audio);
        GlobalGameManager.gameTimer = 1f;
        m.RunFor(3f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Equal((1, 0), (audio.Count(Finish(m)), audio.Count(Whistle(m))));
    }

    [Fact]
    public void With_sound_switched_off_a_match_makes_no_sound_at_all()
    {
        var audio = new RecordingAudio();
        using var m = new MatchFixture(p => { p.SetInt(Keys.GameMode, 1); p.SetInt(Keys.IsSoundDisabled, 2); }, audio: audio); // any value but 0
        m.RunTo(2f);
        m.PlaceBall(MatchFixture.UpperPost(1f) - new Vector3(2f, 0f, 0f), new Vector3(6f, 0f, 0f)); // onto a post, then a goal
        m.RunFor(1f);
        m.PlaceBall(MatchFixture.InGoal(1f));
        m.RunFor(7f);
        Assert.Equal(1, GlobalGameManager.playerGoals);
        Assert.Empty(audio.played);
    }
}
