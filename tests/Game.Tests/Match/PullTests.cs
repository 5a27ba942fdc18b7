using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Match;

/// <summary>
/// A pull on the real match screen: it belongs to the turn it began in, a right click or a pause
/// calls it off, and what the aim shows is the shot the release gives.
/// </summary>
public class PullTests
{
    private sealed class Clicks : IAudioBackend
    {
        public readonly List<string> played = new();
        public bool deviceReady => true;
        public int PlayVoice(AudioClip clip, float volume, bool looping)
        {
            played.Add(clip.Name);
            return played.Count;
        }
        public void StopVoice(int voice) { }
        public void SetVoiceVolume(int voice, float volume) { }
        public void SetMasterVolume(float volume) { }
        public void Update() { }
    }

    private static ScreenFixture Match(Action<PrefsStore>? keys = null, IAudioBackend? audio = null)
    {
        var s = new ScreenFixture(ScreenNames.Game, p =>
        {
            p.SetInt(Keys.OpponentFormation, 3); // a wall of discs far from the first side's
            keys?.Invoke(p);
        }, audio);
        s.RunUntil(() => s.now > 1.05f && GlobalGameManager.playersTurn && PlayerAI.playerTeam.TrueForAll(u => u.GetComponent<Collider>()!.enabled), 3f, "the kick-off glide");
        return s;
    }

    private static GameObject Disc => PlayerAI.playerTeam[3];

    /// <summary>Presses on the disc and pulls straight back (towards −x) by <paramref name="pull"/>; the button stays down.</summary>
    private static void Pull(ScreenFixture s, float pull)
    {
        var u = Disc.transform.position;
        s.host.PointerDown(s.host.WorldToScreen(u));
        s.Step();
        s.host.PointerMove(s.host.WorldToScreen(u - new Vector3(pull, 0f, 0f)));
        s.Step(2);
    }

    private static void Release(ScreenFixture s)
    {
        s.host.PointerUp(s.runtime.Input.mousePosition);
        s.Step();
    }

    private static bool AimShown()
    {
        foreach (var name in new[] { Names.HelperArrow, Names.ShootCircle, Names.ShootLimit })
            foreach (var child in GameObject.Find(name)!.transform.children)
                if (child.gameObject.GetComponent<MeshRenderer>() is { enabled: true }) return true;
        return GameObject.Find(Names.ShootLabel)!.GetComponent<TextMesh>()!.enabled;
    }

    private static float CircleScale => GameObject.Find(Names.ShootCircle)!.transform.localScale.X;

    [Fact]
    public void A_pull_held_through_a_time_out_ends_without_a_shot_and_without_helpers()
    {
        using var s = Match();
        Pull(s, 2.5f);
        Assert.True(AimShown());
        s.RunUntil(() => GlobalGameManager.opponentsTurn, 12f, "the time-out");
        s.Step();
        Assert.False(AimShown());
        // still held through the computer's shot and into the next own turn: nothing comes back
        s.RunUntil(() => s.Lines("Opponent-Player-").Count > 0 || s.log.Exists(l => l.Contains(" shot the ball ", StringComparison.Ordinal)), 3f, "the computer's shot");
        s.RunUntil(() => GlobalGameManager.playersTurn && !GlobalGameManager.shootHappened, 4f, "the next own turn");
        s.host.PointerMove(s.host.WorldToScreen(Disc.transform.position - new Vector3(2.8f, 0.3f, 0f)));
        s.Step(3);
        Assert.False(AimShown());
        Release(s);
        Assert.Empty(s.Lines("shoot power: "));
        Assert.Empty(s.Lines("currentDistance: "));
        Assert.True(playerController.canShoot); // the new turn is still to be played
    }

    [Fact]
    public void A_right_click_during_a_pull_calls_it_off_and_the_turn_goes_on()
    {
        using var s = Match();
        Pull(s, 2.5f);
        s.runtime.Input.SetButton(1, true);
        s.Step();
        s.runtime.Input.SetButton(1, false);
        Assert.False(AimShown());
        s.host.PointerMove(s.host.WorldToScreen(Disc.transform.position - new Vector3(2.9f, 0f, 0f)));
        s.Step(2);
        Assert.False(AimShown());
        Release(s);
        Assert.Empty(s.Lines("shoot power: "));
        Assert.True(GlobalGameManager.playersTurn && playerController.canShoot && !GlobalGameManager.shootHappened);

        // the same turn: a new pull shoots
        Pull(s, 2.5f);
        Release(s);
        Assert.Equal(36f, Assert.Single(s.Numbers("shoot power: ")), 3);
    }

    [Fact]
    public void Pausing_during_a_pull_calls_it_off()
    {
        using var s = Match();
        Pull(s, 2.5f);
        s.runtime.Input.SetKey(Key.P, true);
        s.Step();
        s.runtime.Input.SetKey(Key.P, false);
        s.Step();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(AimShown());
        s.PressKey(Key.P); // resume, the button still down
        Assert.Equal(1f, Time.timeScale);
        s.Step(2);
        Release(s);
        Assert.Empty(s.Lines("shoot power: "));
        Assert.True(GlobalGameManager.playersTurn && playerController.canShoot);
    }

    [Theory]
    // team 0 has factor 1.2: the cut comes at a pull of 2.78 (40), the strongest is held to 3.08, then
    // cut: 3 and beyond give 43.2, cut to 36.72; in the strongest band the circle follows the pull
    [InlineData(0.5f, 0f, 0.75f)]
    [InlineData(2.5f, 36f, 2.5f)]
    [InlineData(2.75f, 39.6f, 2.75f)]
    [InlineData(2.9f, 40f, 2.9f)]
    [InlineData(3f, 40f, 3f)]
    [InlineData(3.2f, 36.72f, 2.55f)]
    [InlineData(4.5f, 36.72f, 2.55f)]
    public void The_power_shown_is_the_power_the_release_gives(float pull, float power, float circleAt)
    {
        using var s = Match();
        Pull(s, pull);
        var control = Disc.GetComponent<playerController>()!;
        Assert.Equal(power, control.shownPower, 3);
        Assert.Equal(playerController.circleScale(circleAt), CircleScale, 3);
        Release(s);
        if (power > 0f) Assert.Equal(power, Assert.Single(s.Numbers("shoot power: ")), 3);
        else Assert.Empty(s.Lines("shoot power: "));
    }

    [Fact]
    public void The_strongest_pulls_show_the_biggest_circles_and_say_so()
    {
        using var s = Match();
        var label = GameObject.Find(Names.ShootLabel)!.GetComponent<TextMesh>()!;
        var plate = label.transform.children[0].gameObject.GetComponent<MeshRenderer>()!;
        var sizes = new List<(float pull, float scale, string label)>();
        foreach (float pull in new[] { 0.5f, 1.5f, 2.5f, 2.77f, 3f, 4f })
        {
            var u = Disc.transform.position;
            if (sizes.Count == 0)
            {
                s.host.PointerDown(s.host.WorldToScreen(u));
                s.Step();
            }
            s.host.PointerMove(s.host.WorldToScreen(u - new Vector3(pull, 0f, 0f)));
            s.Step(2);
            sizes.Add((pull, CircleScale, label.enabled ? label.text : ""));
            // the word's plate is there exactly when there is a word
            Assert.Equal(label.enabled && label.text.Length > 0, plate.enabled);
        }
        Assert.Equal("too short: no shot", sizes[0].label);
        Assert.Equal(["", ""], new[] { sizes[1].label, sizes[2].label });
        Assert.Equal(["STRONGEST", "STRONGEST"], new[] { sizes[3].label, sizes[4].label });
        Assert.Equal("too far: weaker", sizes[^1].label);
        Assert.Equal(3f, sizes.MaxBy(x => x.scale).pull);
        Assert.True(sizes[5].scale < sizes[3].scale && sizes[2].scale < sizes[3].scale);
        s.runtime.Input.SetButton(1, true);
        s.Step();
    }

    /// <summary>The radius in pixels at 1280 × 720 of a circle of <paramref name="radius"/> round the disc.</summary>
    private static float Pixels(ScreenFixture s, float radius)
    {
        var u = Disc.transform.position;
        return MathF.Abs(s.host.WorldToScreen(u + new Vector3(radius, 0f, 0f)).X - s.host.WorldToScreen(u).X);
    }

    [Theory]
    // team, its power: the strongest is 40 just before the cut, or the longest pull's under it
    [InlineData(0, 10f)]
    [InlineData(3, 9f)]
    [InlineData(1, 8f)]
    [InlineData(14, 6f)]
    [InlineData(7, 5f)]
    [InlineData(19, 2f)]
    public void The_strongest_band_is_a_hand_wide_gives_the_strongest_shot_and_is_drawn_where_it_is(int team, float teamPower)
    {
        using var s = Match(p => p.SetInt(Keys.PlayerFlag, team));
        float m = 1f + teamPower / 50f;
        float strongest = Math.Min(40f, 36f * m);
        var control = Disc.GetComponent<playerController>()!;
        var band = GameObject.Find(Names.ShootLimit)!;
        var u = Disc.transform.position;
        var at = s.host.WorldToScreen(u);
        s.host.PointerDown(at);
        s.Step();

        // the pointer pulled back pixel by pixel: where the release gives 98 % of the strongest or more
        int first = -1, last = -1;
        float circleAtFirst = 0f, circleAtLast = 0f;
        for (int px = 60; px <= 130; px++)
        {
            s.host.PointerMove(new Vector2(at.X - px, at.Y));
            s.Step();
            bool strong = control.shownPower >= 0.98f * strongest;
            if (strong && first < 0) (first, circleAtFirst) = (px, CircleScale);
            if (strong && (last < 0 || last == px - 1)) (last, circleAtLast) = (px, CircleScale);
            Assert.True(control.shownPower <= strongest + 1e-3f, $"{control.shownPower} at {px} px, over the strongest {strongest}");
        }
        Assert.True(first > 0, "no pull gave the strongest shot");
        Assert.True(last - first + 1 >= 6, $"the strongest band is {last - first + 1} px wide, {first} to {last} px");
        if (strongest >= 40f) Assert.True(last < 130, "no pull past the strongest band is weaker");

        // the band drawn: from its inner edge to the circle's edge at its longest pull, inside the true band
        float outer = 0.4f * band.transform.localScale.X * GameScreen.CircleRim;
        float inner = outer * playerController.bandInnerShare;
        float drawn = Pixels(s, outer) - Pixels(s, inner);
        Assert.True(drawn >= 6f, $"the band drawn is {drawn:0.0} px wide");
        Assert.True(Pixels(s, 0.4f * circleAtFirst * GameScreen.CircleRim) <= Pixels(s, inner) + 0.5f, "the band drawn takes in a pull under 98 %");
        // (to within the pixel the pointer moves by)
        Assert.True(Pixels(s, 0.4f * circleAtLast * GameScreen.CircleRim) >= Pixels(s, outer) - 1f, "the circle never reaches the band's outer edge");

        // a release in the middle of the band
        s.host.PointerMove(new Vector2(at.X - (first + last) / 2, at.Y));
        s.Step(2);
        Release(s);
        Assert.InRange(Assert.Single(s.Numbers("shoot power: ")), 0.98f * strongest, strongest + 1e-3f);
    }

    [Fact]
    public void The_band_the_art_draws_is_the_narrowest_the_flick_rules_give() =>
        Assert.Equal(Dischetto.Game.Art.GameArt.StrongestBandInnerShare, playerController.bandInnerShare);

    [Fact]
    public void The_seconds_shown_follow_the_shot_clock_and_the_last_three_tick_in_red()
    {
        var audio = new Clicks();
        using var s = Match(audio: audio);
        var ggm = s.Controller<GlobalGameManager>(Tags.GameController);
        var display = s.Object("ShotClocks").GetComponent<ShotClockDisplay>()!;
        var number = s.Object("P1ShotClock").GetComponent<TextMesh>()!;
        // from the start of a whole turn: the first one times out, the computer plays, then ours again
        s.RunUntil(() => GlobalGameManager.opponentsTurn, 12f, "the computer's turn");
        Assert.True(display.shownSecond > 0 && display.shownFirst == -1 && !number.enabled);
        s.RunUntil(() => GlobalGameManager.playersTurn && !GlobalGameManager.shootHappened, 5f, "the next own turn");
        audio.played.Clear();
        var seen = new List<int>();
        while (GlobalGameManager.playersTurn)
        {
            int expected = ShotClockDisplay.SecondsLeft(ggm.p1TimeBarCurrentScale, ggm.p1ShootTime);
            Assert.Equal(expected, display.shownFirst);
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), number.text);
            Assert.Equal(expected <= 3 ? ShotClockDisplay.warningColor : GameScreen.FirstSideColor, number.color);
            if (seen.Count == 0 || seen[^1] != expected) seen.Add(expected);
            s.Step();
        }
        // team 0 has 11 s: every whole second from 11 down to 0, on whose frame the turn passes
        Assert.Equal(Enumerable.Range(0, 12).Reverse(), seen);
        Assert.Equal(3, audio.played.Count(c => c == ShotClockDisplay.tick.Name));
        Assert.Equal(-1, display.shownFirst);
        Assert.False(number.enabled);
    }

    [Fact]
    public void At_full_time_no_disc_glows()
    {
        using var s = Match();
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 125f, "full time");
        s.Step();
        foreach (var tag in new[] { Tags.Player, Tags.Opponent })
            foreach (var unit in GameObject.FindGameObjectsWithTag(tag))
                Assert.False(unit.transform.children[0].gameObject.GetComponent<MeshRenderer>()!.enabled, $"{unit.name} glows");
        Assert.True(GlobalGameManager.playersTurn || GlobalGameManager.opponentsTurn); // a turn was on when the clock ran out
    }
}
