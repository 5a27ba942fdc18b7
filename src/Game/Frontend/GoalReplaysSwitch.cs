using Dischetto.Game.Data;

namespace Dischetto.Game.Frontend;

/// <summary>The settings' goal replays switch: whether each goal is shown again right after it ("GoalReplays", on until switched off).</summary>
public sealed class GoalReplaysSwitch : Behaviour
{
    public ToggleSwitch? toggle;

    protected override void Awake()
    {
        toggle ??= GetComponent<ToggleSwitch>();
        if (toggle is null) return;
        toggle.SetIsOnWithoutNotify(Match.GoalReplay.instantOn);
        toggle.onValueChanged = on =>
        {
            Prefs.SetInt(Keys.GoalReplays, on ? 1 : 0);
            Prefs.Save();
        };
    }
}
