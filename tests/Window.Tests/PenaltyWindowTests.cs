using System.Numerics;
using System.Text.Json;
using Dischetto.Engine;
using Dischetto.Game.Ai;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The shoot-out in a real window: the first kick as it shows, a real pull that strikes the ball, a real drag of the keeper, and the way there from the menu.</summary>
[Collection(WindowCollection.Name)]
public sealed class PenaltyWindowTests
{
    private const int W = 1280, H = 720;
    private readonly DisplayFixture _display;

    public PenaltyWindowTests(DisplayFixture display) => _display = display;

    // The shoot-out's camera: orthographic, centred on (8.75, −0.5), 13.9 half-wide at the least,
    // which at 16:9 makes its half height 13.9 / (16 / 9).
    private const float HalfHeight = 13.9f * 9f / 16f;
    private static Vector2 P(float x, float y) => new(W / 2f + (x - 8.75f) * H / (2f * HalfHeight), H / 2f - (y + 0.5f) * H / (2f * HalfHeight));
    private static Vector2 P(Vector3 v) => P(v.X, v.Y);
    private static Vector2 Menu(float x, float y) => new(W / 2f + x * H / 18f, H / 2f - y * H / 18f);

    private static readonly Vector3 KickSpot = new(0f, -1f, -0.5f), KeeperSpot = new(14f, -1f, -0.5f), BallSpot = new(5f, -1f, -0.5f);

    // the computer in team 1's black and white, so its keeper is told apart from the first side's blue disc
    private static readonly string[] ShootOutAgainstTeam1 = { "--screen", "Penalty", "--set", "OpponentFlag=1" };

    // the deep blue of the first team's stripes, not the light blue of the second side's rim
    private static bool Bluish(Color c) => c.B > c.R + 60 && c.B > c.G + 60;
    private static bool White(Color c) => c.R > 215 && c.G > 215 && c.B > 215;
    private static bool Grass(Color c) => c.G > c.R + 25 && c.G > c.B + 25;
    private static bool Yellow(Color c) => c.R > 200 && c.G > 160 && c.B < 120;
    private static bool Greenish(Color c) => c.G > c.R + 40 && c.G > c.B + 20;

    private static int Count(Ppm s, Vector2 centre, int half, Func<Color, bool> check)
    {
        int n = 0;
        for (int y = -half; y <= half; y++)
            for (int x = -half; x <= half; x++)
                if (check(s.At(centre.X + x, centre.Y + y))) n++;
        return n;
    }

    /// <summary>The first side's disc (team 0, blue stripes) is drawn around this point.</summary>
    private static bool FirstSideDiscAt(Ppm s, Vector3 at) => Count(s, P(at), 14, Bluish) > 80;

    /// <summary>The ball's rim, outside the spot painted under it: white while it lies there, grass once it has gone.</summary>
    private static bool BallOnSpot(Ppm s)
    {
        var c = P(BallSpot);
        const int r = 13;
        return White(s.At(c.X + r, c.Y)) || White(s.At(c.X - r, c.Y)) || White(s.At(c.X, c.Y + r)) || White(s.At(c.X, c.Y - r));
    }

    private static bool BallGone(Ppm s)
    {
        var c = P(BallSpot);
        const int r = 13;
        return Grass(s.At(c.X + r, c.Y)) && Grass(s.At(c.X - r, c.Y)) && Grass(s.At(c.X, c.Y + r)) && Grass(s.At(c.X, c.Y - r));
    }

    // the score lights on the board: the first side's under its name, the second's under its own
    private static Vector2 Light(int side, int index)
    {
        const float scale = 0.72f;
        float x = 8.75f + scale * ((side == 1 ? -9.5f : 9.5f) + (index - 2) * 1.08f);
        float y = 5.95f + scale * -0.62f;
        // the top of the lamp, clear of its mark
        return P(x, y) - new Vector2(0f, 9f);
    }

    private static bool LightLit(Ppm s, int side, int index)
    {
        var c = s.At(Light(side, index).X, Light(side, index).Y);
        return Greenish(c) || (c.R > c.G + 80 && c.R > 150);
    }

    // the setup: its green start button and its grey back button
    private static bool SetupShown(Ppm s) =>
        Greenish(s.At(Menu(9f, -7.35f).X, Menu(9f, -7.35f).Y)) && Grey(s.At(Menu(-12.6f, -7.35f).X, Menu(-12.6f, -7.35f).Y));
    private static bool Grey(Color c) => Math.Abs(c.R - 84) < 25 && Math.Abs(c.G - 92) < 25 && Math.Abs(c.B - 108) < 25;

    private static bool ShootOutShown(Ppm s) =>
        FirstSideDiscAt(s, KickSpot) && BallOnSpot(s) && Grass(s.At(P(9f, 2f).X, P(9f, 2f).Y));

    private static string ReadLog(string data)
    {
        try
        {
            using var fs = new FileStream(Path.Combine(data, "dischetto.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    [WindowFact]
    public void The_first_kick_shows_the_kicker_the_ball_on_its_spot_the_keeper_the_unlit_lights_and_the_hint()
    {
        string data = Tools.TempDir("penalty-first");
        using var game = GameProcess.Start(_display.Require(), data, ShootOutAgainstTeam1);
        game.WaitForWindow(s => Grass(s.At(P(9f, 2f).X, P(9f, 2f).Y)));
        var shot = game.WaitForFrame(ShootOutShown, "the first kick set up");
        string saved = shot.Save(Path.Combine(data, "first-kick.ppm"));

        // the computer's black and white keeper on its spot in front of the goal
        Assert.True(Count(shot, P(KeeperSpot), 14, White) > 40 && Count(shot, P(KeeperSpot), 14, c => Ppm.Brightness(c) < 50) > 40,
            $"no keeper on its spot; screenshot {saved}");
        // the net of the goal beyond it, and the open pitch in front of the kicker
        Assert.True(Grass(shot.At(P(10f, -4f).X, P(10f, -4f).Y)), $"screenshot {saved}");
        for (int i = 0; i < 5; i++)
            Assert.False(LightLit(shot, 1, i) || LightLit(shot, 2, i), $"light {i} is lit before any kick; screenshot {saved}");
        // the yellow line under the pitch
        Assert.True(Count(shot, P(8.75f, -7.525f), 40, Yellow) > 60, $"no hint under the pitch; screenshot {saved}");
        Assert.Equal(0, game.Stop());
    }

    [WindowFact]
    public void A_real_pull_on_the_kicker_strikes_the_ball_and_the_kick_is_counted()
    {
        string data = Tools.TempDir("penalty-kick");
        using var game = GameProcess.Start(_display.Require(), data, ShootOutAgainstTeam1);
        game.WaitForWindow(s => Grass(s.At(P(9f, 2f).X, P(9f, 2f).Y)));
        game.WaitForFrame(ShootOutShown, "the first kick set up");
        Thread.Sleep(900); // the discs' walk to their spots ends, and with it their colliders come back

        // pulled back from the goal's lower corner, through the ball's far side
        var aim = new Vector3(20f, -3f, -0.5f);
        var dir = StrikeGeometry.ShotDirection(KickSpot, BallSpot, aim, 2.05f / 2f, 0.35f);
        var from = P(KickSpot);
        var to = P(KickSpot - dir * 2.7f);
        game.Drag(from.X, from.Y, to.X, to.Y);

        Assert.True(Tools.WaitUntil(() => ReadLog(data).Contains("shoot power: ", StringComparison.Ordinal), 5000), "no flick:\n" + ReadLog(data));
        game.WaitForFrame(BallGone, "the ball struck from its spot", 3000);
        // goal or miss, the first side's first light comes on
        var counted = game.WaitForFrame(s => LightLit(s, 1, 0), "the first kick's light", 10_000);
        counted.Save(Path.Combine(data, "first-kick-counted.ppm"));
        Assert.Equal(0, game.Stop());
    }

    [WindowFact]
    public void While_the_computer_kicks_a_real_drag_takes_the_keeper_across_the_goal_and_it_springs_back_when_let_go()
    {
        string data = Tools.TempDir("penalty-keeper");
        using var game = GameProcess.Start(_display.Require(), data, ShootOutAgainstTeam1);
        game.WaitForWindow(s => Grass(s.At(P(9f, 2f).X, P(9f, 2f).Y)));
        game.WaitForFrame(ShootOutShown, "the first kick set up");
        Thread.Sleep(900);

        // the first kick goes straight up the pitch, nowhere near the ball: a miss, and the roles swap
        var from = P(KickSpot);
        var down = P(KickSpot + new Vector3(0f, -2.5f, 0f));
        game.Drag(from.X, from.Y, down.X, down.Y);
        game.WaitForFrame(s => FirstSideDiscAt(s, KeeperSpot), "the first side's disc in goal", 10_000);
        Thread.Sleep(300);
        Assert.DoesNotContain(" shot the ball with a power of ", ReadLog(data), StringComparison.Ordinal);

        var keeper = P(KeeperSpot);
        var high = new Vector3(14f, 2.3f, -0.5f);
        game.Press(keeper.X, keeper.Y);
        for (int i = 1; i <= 8; i++)
        {
            var p = P(Vector3.Lerp(KeeperSpot, high, i / 8f));
            game.Move(p.X, p.Y);
        }
        var held = game.WaitForFrame(s => FirstSideDiscAt(s, high) && !FirstSideDiscAt(s, KeeperSpot), "the keeper under the pointer at the top of the goal", 3000);
        held.Save(Path.Combine(data, "keeper-held.ppm"));
        // further than the goal allows: it stops at 2.8
        var beyond = P(14f, 6f);
        game.Move(beyond.X, beyond.Y);
        game.WaitForFrame(s => FirstSideDiscAt(s, new Vector3(14f, 2.8f, -0.5f)), "the keeper stopped at the top of its range", 3000);
        game.Release();
        game.WaitForFrame(s => FirstSideDiscAt(s, KeeperSpot), "the keeper back on its spot", 2000);
        Assert.DoesNotContain(" shot the ball with a power of ", ReadLog(data), StringComparison.Ordinal);
        // and the computer takes its kick
        Assert.True(Tools.WaitUntil(() => ReadLog(data).Contains(" shot the ball with a power of ", StringComparison.Ordinal), 8000),
            "the computer never kicked:\n" + ReadLog(data));
        Assert.Equal(0, game.Stop());
    }

    [WindowFact]
    public void The_menus_penalty_choice_through_the_setup_starts_the_shoot_out()
    {
        string data = Tools.TempDir("penalty-way-in");
        using var game = GameProcess.Start(_display.Require(), data, Array.Empty<string>());
        game.WaitForWindow(s => Greenish(s.At(Menu(-4.8f, 0.55f).X, Menu(-4.8f, 0.55f).Y)));
        Thread.Sleep(1100); // the menu takes clicks after its first second
        var penalty = Menu(-3f, -4.25f);
        game.Click(penalty.X, penalty.Y);
        // the setup, with its start button; no match length to choose in a shoot-out
        var start = Menu(11.4f, -7.35f);
        var setup = game.WaitForFrame(SetupShown, "the setup");
        setup.Save(Path.Combine(data, "setup.ppm"));
        Thread.Sleep(300);
        game.Click(start.X, start.Y);
        Thread.Sleep(250); // the game sees the release where it happened before the pointer leaves
        game.Move(12, H - 12);
        var shot = game.WaitForFrame(ShootOutShown, "the shoot-out", 20_000);
        shot.Save(Path.Combine(data, "shoot-out.ppm"));
        Assert.Equal(0, game.Stop());
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var stored = doc.RootElement;
        Assert.Equal((1, 0), (stored.GetProperty("IsPenalty").GetInt32(), stored.GetProperty("GameMode").GetInt32()));
    }
}
