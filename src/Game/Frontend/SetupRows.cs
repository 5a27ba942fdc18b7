using Dischetto.Game.Ai;
using Dischetto.Game.Data;

namespace Dischetto.Game.Frontend;

/// <summary>
/// What the setup screens (a match's, a league's) do with their selector rows: keep a choice inside
/// its list and show the chosen team, formation or match length.
/// </summary>
public static class SetupRows
{
    /// <summary>Past the last index wraps to the first, before the first to the last.</summary>
    public static int wrap(int counter, int count)
    {
        int last = count - 1;
        if (counter > last) return 0;
        if (counter < 0) return Math.Max(last, 0);
        return counter;
    }

    /// <summary>The team's flag on the flag object, when the list has it.</summary>
    public static void showFlag(GameObject? flag, IReadOnlyList<Texture> textures, int team)
    {
        var renderer = flag?.GetComponent<MeshRenderer>();
        if (renderer is not null && team >= 0 && team < textures.Count) renderer.material.mainTexture = textures[team];
    }

    /// <summary>The bars' horizontal scale is the team's power and time out of ten; its name under the flag.</summary>
    public static void showTeamStats(int team, GameObject? powerBar, GameObject? timeBar, GameObject? name)
    {
        var settings = TeamsManager.getTeamSettings(team);
        setBar(powerBar, settings.power / 10f);
        setBar(timeBar, settings.time / 10f);
        Texts.Set(name, settings.name);
    }

    /// <summary>The formation's label and, when the screen has one, its diagram.</summary>
    public static void showFormation(int formation, IReadOnlyList<string> labels, GameObject? label, IReadOnlyList<Texture> diagrams, GameObject? diagram)
    {
        showLabel(label, labels, formation);
        var picture = diagram?.GetComponent<MeshRenderer>();
        if (picture is not null && formation >= 0 && formation < diagrams.Count) picture.material.mainTexture = diagrams[formation];
    }

    public static void showLabel(GameObject? label, IReadOnlyList<string> labels, int index)
    {
        if (index >= 0 && index < labels.Count) Texts.Set(label, labels[index]);
    }

    /// <summary>The computer's level one step on, wrapping through the three, with its label shown.</summary>
    public static int stepLevel(int level, int step, GameObject? label)
    {
        level = wrap(level + step, 3);
        showLevel(label, level);
        return level;
    }

    public static void showLevel(GameObject? label, int level) => Texts.Set(label, ComputerLevels.Label((ComputerLevel)level));

    public static void setBar(GameObject? bar, float length)
    {
        if (bar is null) return;
        var s = bar.transform.localScale;
        bar.transform.localScale = new Vector3(length, s.Y, s.Z);
    }
}
