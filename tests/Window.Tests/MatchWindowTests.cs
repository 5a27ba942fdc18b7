using Dischetto.Engine;
using Dischetto.Game.Data;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The match screen in a real window: both formations at kick-off, and a real pull on a disc.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests
{
    private readonly DisplayFixture _display;

    public MatchWindowTests(DisplayFixture display) => _display = display;

    /// <summary>The middle of a unit of either side is drawn over the grass, for every slot of the formation.</summary>
    private static List<string> MissingUnits(Ppm shot, int formation, float dir)
    {
        var missing = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var slot = FormationManager.getPositionInFormation(formation, i);
            // a little off centre, away from emblems that may be green
            var at = View.Match(slot.X * dir, slot.Y + 0.35f);
            if (View.IsGrass(shot.At(at.X, at.Y))) missing.Add($"slot {i} of formation {formation} (x {slot.X * dir}) at ({at.X:0},{at.Y:0}) is grass {shot.At(at.X, at.Y)}");
        }
        return missing;
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void Kick_off_shows_both_formations_on_the_pitch(int mode)
    {
        string display = _display.Require();
        string data = Tools.TempDir("kickoff-" + mode);
        string secondFlag = mode == 0 ? "OpponentFlag=6" : "Player2Flag=6";
        string secondFormation = mode == 0 ? "OpponentFormation=3" : "Player2Formation=3";
        using var game = GameProcess.Start(display, data, new[]
        {
            "--screen", ScreenNames.Game, "--set", $"GameMode={mode}", "--set", "PlayerFlag=3", "--set", secondFlag,
            "--set", "PlayerFormation=1", "--set", secondFormation,
        });
        game.WaitForWindow(s => !View.IsGrass(s.At(View.Match(0f, 11.55f).X, View.Match(0f, 11.55f).Y)) && View.IsGrass(s.At(View.Match(-2f, 7f).X, View.Match(-2f, 7f).Y)));
        // the glide into formation takes about a second
        var shot = game.WaitForFrame(s => MissingUnits(s, 1, 1f).Count == 0 && MissingUnits(s, 3, -1f).Count == 0, "both formations");

        // the empty pitch between the lines is still grass, so the check above means something
        foreach (var (x, y) in new[] { (-2f, 7f), (2f, -7f), (-14f, 6f), (14f, -8f) })
        {
            var at = View.Match(x, y);
            Assert.True(View.IsGrass(shot.At(at.X, at.Y)), $"({x}, {y}) should be open grass, is {shot.At(at.X, at.Y)}; screenshot {shot.Save(Path.Combine(data, "kickoff.ppm"))}");
        }
        Assert.Equal(0, game.Stop());
    }

    [WindowFact]
    public void A_real_pull_on_a_first_side_disc_moves_it_and_the_turn_passes_to_the_computer()
    {
        string display = _display.Require();
        string data = Tools.TempDir("pull");
        using var game = GameProcess.Start(display, data, new[] { "--screen", ScreenNames.Game });
        var start = FormationManager.getPositionInFormation(0, 3); // (−5.5, 1.25)
        var unitAt = View.Match(start.X, start.Y);
        var open = View.Match(-2f, 7f);
        game.WaitForWindow(s => View.IsGrass(s.At(open.X, open.Y)));
        game.WaitForFrame(s => !View.IsGrass(s.At(unitAt.X, unitAt.Y)), "the disc in its slot");
        Thread.Sleep(1200); // the kick-off glide (about a second) ends, and with it the discs' colliders come back

        var pullTo = View.Match(start.X - 2.5f, start.Y);
        game.Drag(unitAt.X, unitAt.Y, pullTo.X, pullTo.Y);

        string log = Path.Combine(data, "dischetto.log");
        Assert.True(Tools.WaitUntil(() => View.ReadLog(log).Contains("shoot power: ", StringComparison.Ordinal), 10_000),
            "no shot was logged after the pull:\n" + View.ReadLog(log) + game.Output);
        // the disc has left its slot: the grass shows there again
        game.WaitForFrame(s => View.IsGrass(s.At(unitAt.X, unitAt.Y + 3)), "the pulled disc moving away from its slot");
        // 1.5 s after the shot the computer has the turn, and it shoots 1 s into it
        Assert.True(Tools.WaitUntil(() => View.ReadLog(log).Contains(" shot the ball with a power of ", StringComparison.Ordinal), 15_000),
            "the computer did not take its turn after the pull:\n" + View.ReadLog(log));
        Assert.Equal(0, game.Stop());
    }
}
