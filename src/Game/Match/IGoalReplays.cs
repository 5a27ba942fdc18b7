namespace Dischetto.Game.Match;

/// <summary>Plays back the goals of the match just played, one after another.</summary>
public interface IGoalReplays
{
    /// <summary>How many goals have a replay kept.</summary>
    int GoalsRecorded { get; }

    /// <summary>Plays every kept goal in turn (each skippable); calls onDone when the last ends or is skipped.</summary>
    void WatchGoals(Action onDone);
}
