using System.Reflection;

namespace Dischetto.Game.Tests.Architecture;

/// <summary>
/// The game's rooms use each other in one direction: the stored data at the bottom, the match's
/// rules on it, the computer and online play on the match, the front end's screens and routines on
/// those, the competitions' screens on the front end, and the screen builders on top. Art and ads
/// stand beside: they use the data alone (ads the art too), and only the screen builders use them.
/// </summary>
public class RoomDirectionTests
{
    static readonly Assembly Game = typeof(GlobalGameManager).Assembly;

    /// <summary>Every room and the rooms it may use.</summary>
    static readonly Dictionary<string, string[]> MayUse = new(StringComparer.Ordinal)
    {
        ["Data"] = [],
        ["Art"] = ["Data"],
        ["Ads"] = ["Data", "Art"],
        ["Match"] = ["Data"],
        ["Ai"] = ["Data", "Match"],
        ["Online"] = ["Data", "Match"],
        ["Frontend"] = ["Data", "Match", "Ai", "Online"],
        // the league's and the cup's screens are built on the front end's tap routine, setup rows and music
        ["Competitions"] = ["Data", "Match", "Ai", "Online", "Frontend"],
        ["Screens"] = ["Data", "Match", "Ai", "Online", "Frontend", "Competitions", "Art", "Ads"],
    };

    /// <summary>The code, the using directives and the constants named in the source.</summary>
    static List<RoomUse> AllUses() => [.. RoomGraph.Uses(Game), .. RoomGraph.Imports(Game), .. RoomGraph.Constants(Game)];

    [Fact]
    public void Every_room_uses_only_the_rooms_under_it()
    {
        var wrong = AllUses().Where(u => !MayUse.TryGetValue(u.FromRoom, out var may) || !may.Contains(u.ToRoom)).ToList();
        Assert.True(wrong.Count == 0,
            $"{wrong.Count} uses against the rooms' direction:\n" + string.Join("\n", wrong.Select(u => "  " + u).Distinct(StringComparer.Ordinal)));
    }

    [Fact]
    public void Every_room_has_its_place_in_the_order()
    {
        var rooms = Game.GetTypes().Select(t => RoomGraph.RoomOf(t, Game)).OfType<string>().ToHashSet(StringComparer.Ordinal);
        Assert.Empty(rooms.Except(MayUse.Keys).Order(StringComparer.Ordinal));
    }

    /// <summary>The three readings see what they must, so a reading that sees nothing cannot pass for a clean house.</summary>
    [Fact]
    public void The_measurement_sees_code_usings_and_constants()
    {
        Assert.Contains(RoomGraph.Uses(Game), u => u is { FromRoom: "Screens", ToRoom: "Match", ToType: "Dischetto.Game.Match.GlobalGameManager" });
        // the computer's Hard planner reads the pitch's sizes, constants all: only its using and its source show them
        Assert.Contains(RoomGraph.Imports(Game), u => u is { FromType: "Dischetto.Game.Ai.HardPlanner", ToRoom: "Match" });
        Assert.Contains(RoomGraph.Constants(Game), u => u is { FromType: "HardPlanner.cs", ToType: "Dischetto.Game.Match.MatchPhysics", ToMember: "HalfWidth" });
        // a compiler-made closure or state machine counts for its outer type's room
        Assert.Contains(RoomGraph.Uses(Game), u => u.FromType == "Dischetto.Game.Ai.GoalKeeperController" && u.FromMember.StartsWith("<dragGK>", StringComparison.Ordinal)
            && u.ToMember == "penaltyKickGKPosition");
    }
}
