namespace Dischetto.Bench;

/// <summary>
/// A case that times the game's published executable against the bare Raylib-cs program, runs taken
/// in turn on one display: the rounds and frames to take, the display (an Xvfb of its own when none
/// is set), the publishing, and a data folder of its own that goes at the end.
/// </summary>
public abstract class InTurnCase : IBenchCase
{
    public abstract string Name { get; }
    public abstract string Description { get; }
    protected abstract int DefaultRounds { get; }
    protected abstract int DefaultFrames { get; }
    protected virtual int FewestFrames => 1;

    /// <summary>What was asked for, and where the game's runs keep their data.</summary>
    protected sealed record Runs(int Rounds, int Frames, Dictionary<string, string> Env, string DataFolder);

    public int Run(string[] args)
    {
        int rounds, frames;
        try
        {
            rounds = WindowRuns.IntArg(args, "--rounds", DefaultRounds, 1);
            frames = WindowRuns.IntArg(args, "--frames", DefaultFrames, FewestFrames);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (Refusal(args) is { } refused)
        {
            Console.Error.WriteLine($"{Name}: {refused}");
            return 2;
        }
        var env = WindowRuns.EnvArgs(args);
        if (!WindowRuns.FindDisplay(Name, out var server)) return 2;
        using (server)
        {
            if (!WindowRuns.Build(Name)) return 1;
            string data = Path.Combine(Path.GetTempPath(), $"dischetto-bench-{Name}-{Environment.ProcessId}");
            try
            {
                return Measure(new Runs(rounds, frames, env, data), args);
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>What is wrong with the case's own options, said before anything is started; null when nothing is.</summary>
    protected virtual string? Refusal(string[] args) => null;

    /// <summary>Takes the runs and prints the figures; returns the exit code.</summary>
    protected abstract int Measure(Runs runs, string[] args);

    /// <summary>The order of round <paramref name="round"/>: it turns round every round, so no side always follows another.</summary>
    protected static IReadOnlyList<T> InTurn<T>(IReadOnlyList<T> who, int round)
    {
        if (round % 2 == 0) return who;
        var reversed = new List<T>(who);
        reversed.Reverse();
        return reversed;
    }
}
