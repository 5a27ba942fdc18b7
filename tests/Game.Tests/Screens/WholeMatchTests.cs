using Dischetto.Game.Screens;
using Xunit.Abstractions;

namespace Dischetto.Game.Tests.Screens;

/// <summary>
/// Whole matches on the real match screen with real physics: a scripted human (or none) against the
/// computer, watched frame by frame for the rules that must hold whatever the ball does.
/// </summary>
public class WholeMatchTests(ITestOutputHelper output)
{
    private readonly ITestOutputHelper _out = output;
    private const float Frame = 1f / 60f;
    private const string ComputerShot = " shot the ball with a power of ";

    private sealed class Run : IDisposable
    {
        private readonly ScreenFixture _screen;
        public HeadlessHost host => _screen.host;
        public PrefsStore prefs => _screen.prefs;
        public List<string> log => _screen.log;
        private readonly bool _human;

        // the scripted human: press on a unit's centre, pull 2.5 away from the ball, hold, release
        private int _phase; // 0 idle, 1..Moves moving, Moves + 1 holding
        private const int Moves = 6;
        private Vector3 _from, _to;

        // what the watcher saw
        public int humanShots, computerShots, humanTimeOuts, fullTimes, winWrites, moneyWrites, frames;
        /// <summary>The computer's shots before the final whistle (one begun before it may still go after it).</summary>
        public int computerShotsInPlay;
        public readonly List<string> violations = new();
        private int _lastPlayerGoals, _lastOpponentGoals, _lastWins, _lastMoney;
        private bool _lastShoot, _lastGoal, _lastFinished, _lastPanel, _lastPlayersTurn;
        private string? _shooter, _conceding;
        private float _humanTurnStart = -1f;
        private int _computerLines;

        public Run(int seed, bool human, Action<PrefsStore>? keys = null)
        {
            _ = Dischetto.Game.Art.GameArt.Shared; // built once, outside the seeded part
            _human = human;
            _screen = new ScreenFixture(ScreenNames.Game, keys, frameTime: Frame, seed: seed);
        }

        private float Now => host.runtime.Time.timeSinceLevelLoad;
        private GameObject Ball => GameObject.FindWithTag(Tags.Ball)!;
        private GlobalGameManager Ggm => GameObject.FindWithTag(Tags.GameController)!.GetComponent<GlobalGameManager>()!;
        private GameObject Panel => Ggm.gameStatusPlane!;
        public MatchSummary summary => Ggm.summary;

        public void RunUntilFullTime(float limit)
        {
            while (Now < limit && !(GlobalGameManager.gameIsFinished && Now > FinishedAt + 3f))
            {
                if (_human) Human();
                host.Step();
                frames++;
                Watch();
            }
        }

        public float FinishedAt { get; private set; } = float.MaxValue;

        private void Human()
        {
            var input = host.runtime.Input;
            if (_phase == 0)
            {
                if (!GlobalGameManager.playersTurn || !playerController.canShoot || GlobalGameManager.goalHappened
                    || GlobalGameManager.shootHappened || GlobalGameManager.gameIsFinished) return;
                var team = PlayerAI.playerTeam;
                if (!team.TrueForAll(u => u.GetComponent<Collider>()!.enabled)) return; // still gliding
                var b = Ball.transform.position;
                GameObject? nearest = null;
                foreach (var u in team)
                    if (nearest is null || Vector3.Distance(u.transform.position, b) < Vector3.Distance(nearest.transform.position, b)) nearest = u;
                _from = nearest!.transform.position;
                var away = _from - b;
                away.Z = 0f;
                away = away.Length() > 1e-3f ? Vector3.Normalize(away) : new Vector3(-1f, 0f, 0f);
                _to = _from + away * 2.5f;
                host.PointerDown(host.WorldToScreen(_from));
                _phase = 1;
            }
            else if (_phase <= Moves)
            {
                host.PointerMove(host.WorldToScreen(Vector3.Lerp(_from, _to, _phase / (float)Moves)));
                _phase++;
            }
            else if (_phase == Moves + 1)
            {
                _phase++; // hold one frame so the last drag step sees the end point
            }
            else
            {
                host.PointerUp(input.mousePosition);
                _phase = 0;
            }
        }

        private void Fail(string what) => violations.Add($"{Now:0.000} s: {what}");

        private void Watch()
        {
            int pg = GlobalGameManager.playerGoals, og = GlobalGameManager.opponentGoals;
            bool players = GlobalGameManager.playersTurn, opponents = GlobalGameManager.opponentsTurn;
            bool shoot = GlobalGameManager.shootHappened, goal = GlobalGameManager.goalHappened, finished = GlobalGameManager.gameIsFinished;

            if (pg < _lastPlayerGoals || og < _lastOpponentGoals) Fail($"score went down to {pg}-{og}");
            if (pg + og > _lastPlayerGoals + _lastOpponentGoals + 1) Fail("two goals in one frame");
            if (players == opponents) Fail($"turn flags {players}/{opponents}");
            if (pg > _lastPlayerGoals) _conceding = Tags.Opponent;
            if (og > _lastOpponentGoals) _conceding = Tags.Player;

            // shots: who shot, and who plays next
            int lines = 0;
            foreach (var l in log) if (l.Contains(ComputerShot, StringComparison.Ordinal)) lines++;
            if (lines > _computerLines)
            {
                computerShots += lines - _computerLines;
                if (!finished) computerShotsInPlay += lines - _computerLines;
                _computerLines = lines;
            }
            if (shoot && !_lastShoot && !goal) _shooter = _lastPlayersTurn ? Tags.Player : Tags.Opponent;
            if (!shoot && _lastShoot && !goal && !_lastGoal && !finished && _shooter is not null)
            {
                if ((_shooter == Tags.Player) == players) Fail($"after a shot by {_shooter} the same side plays again");
                if (_shooter == Tags.Player) humanShots++;
                _shooter = null;
            }
            if (!goal && _lastGoal && !finished)
            {
                if (_conceding is not null && (_conceding == Tags.Player) != players) Fail($"after a goal the side that conceded ({_conceding}) does not play");
                _shooter = null;
            }

            // the human's clock: a turn that ends without a shot or a goal lasts its shot time
            if (players && !_lastPlayersTurn) _humanTurnStart = Now;
            if (!players && _lastPlayersTurn && !_lastShoot && !_lastGoal && !finished && _humanTurnStart >= 0f)
            {
                humanTimeOuts++;
                float length = Now - _humanTurnStart;
                if (MathF.Abs(length - Ggm.p1ShootTime) > 3 * Frame) Fail($"a human turn timed out after {length:0.000} s");
            }

            if (Panel.activeSelf && !_lastPanel) fullTimes++;
            if (finished && !_lastFinished) FinishedAt = Now;
            if (_lastFinished && (players != _lastPlayersTurn)) Fail("a turn began after full time");
            int wins = prefs.GetInt(Keys.PlayerWins), money = prefs.GetInt(Keys.PlayerMoney);
            if (wins != _lastWins) winWrites++;
            if (money != _lastMoney) moneyWrites++;

            (_lastPlayerGoals, _lastOpponentGoals, _lastWins, _lastMoney) = (pg, og, wins, money);
            (_lastShoot, _lastGoal, _lastFinished, _lastPanel, _lastPlayersTurn) = (shoot, goal, finished, Panel.activeSelf, players);
        }

        public string Summary() =>
            $"t {Now:0.00}, frames {frames}, score {GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals}, human {humanShots}, computer {computerShots}, time-outs {humanTimeOuts}, "
            + $"flags p{GlobalGameManager.playersTurn} o{GlobalGameManager.opponentsTurn} s{GlobalGameManager.shootHappened} g{GlobalGameManager.goalHappened} f{GlobalGameManager.gameIsFinished}; "
            + string.Join(" | ", violations.Take(5)) + " | last log: " + string.Join(" / ", log.TakeLast(6));

        public List<Vector3> Positions()
        {
            var list = new List<Vector3>();
            foreach (var tag in new[] { Tags.Player, Tags.Opponent, Tags.Ball })
                foreach (var go in GameObject.FindGameObjectsWithTag(tag)) list.Add(go.transform.position);
            return list;
        }

        public void Dispose()
        {
            _screen.Dispose();
        }
    }

    private static void AssertFullTimeKeys(Run run)
    {
        int pg = GlobalGameManager.playerGoals, og = GlobalGameManager.opponentGoals;
        bool won = pg > GlobalGameManager.goalLimit || (pg > og && og <= GlobalGameManager.goalLimit);
        Assert.Equal(won ? 1 : 0, run.prefs.GetInt(Keys.PlayerWins));
        Assert.Equal(won ? 100 : 0, run.prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal(won, run.prefs.HasKey(Keys.PlayerWins));
        Assert.False(run.prefs.HasKey(Keys.PlayerScore)); // not a league match
        Assert.Equal(1, run.fullTimes);
        Assert.True(run.winWrites <= 1 && run.moneyWrites <= 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_scripted_human_against_the_computer_plays_a_whole_match_by_the_rules(int seed)
    {
        using var run = new Run(seed, human: true);
        run.RunUntilFullTime(130f);
        Assert.True(GlobalGameManager.gameIsFinished, run.Summary());
        Assert.Empty(run.violations);
        Assert.True(run.humanShots >= 5, $"{run.humanShots} human shots");
        Assert.True(run.computerShots >= 5, $"{run.computerShots} computer shots");
        AssertFullTimeKeys(run);
        Assert.True(run.FinishedAt <= 120f + Frame || GlobalGameManager.playerGoals > 10 || GlobalGameManager.opponentGoals > 10);
        // the summary saw what the watcher saw (its human shots leave out those that scored)
        var summary = run.summary;
        Assert.Equal(run.computerShotsInPlay, summary.shots(2));
        Assert.InRange(summary.shots(1), run.humanShots, run.humanShots + GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals);
        Assert.Equal(GlobalGameManager.playerGoals, summary.goals.Count(g => g.side == 1));
        Assert.Equal(GlobalGameManager.opponentGoals, summary.goals.Count(g => g.side == 2));
        Assert.True(summary.goals.Zip(summary.goals.Skip(1)).All(p => p.First.second <= p.Second.second), "goals out of order");
        _out.WriteLine(run.Summary());
    }

    [Fact]
    public void With_no_human_input_every_human_turn_times_out_and_the_computer_shoots_every_turn()
    {
        using var run = new Run(5, human: false);
        run.RunUntilFullTime(130f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Empty(run.violations);
        Assert.Empty(run.log.FindAll(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)));
        Assert.True(run.humanTimeOuts >= 5, $"{run.humanTimeOuts} time-outs");
        // each computer turn: one shot 1 s in, the turn back 1.5 s later, then the human's 11 s
        Assert.InRange(run.computerShots, run.humanTimeOuts - 1, run.humanTimeOuts + 2);
        AssertFullTimeKeys(run);
        Assert.InRange(run.FinishedAt, 120f - 1e-3f, 120f + Frame);
        Assert.Equal((0, run.computerShotsInPlay), (run.summary.shots(1), run.summary.shots(2)));
        Assert.Equal((run.humanTimeOuts, 0), (run.summary.timedOut(1), run.summary.timedOut(2)));
        _out.WriteLine(run.Summary());
    }

    [Fact]
    public void The_same_seed_and_the_same_script_replay_the_same_match()
    {
        (int, int, List<Vector3>, int) Play()
        {
            using var run = new Run(9, human: true);
            run.RunUntilFullTime(70f);
            return (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals, run.Positions(), run.humanShots + run.computerShots);
        }
        var first = Play();
        var second = Play();
        Assert.True(first.Item4 > 5);
        Assert.Equal((first.Item1, first.Item2, first.Item4), (second.Item1, second.Item2, second.Item4));
        Assert.Equal(first.Item3, second.Item3);
    }
}
