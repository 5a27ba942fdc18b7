using Dischetto.Game.Online;

namespace Dischetto.Game.Screens;

/// <summary>What the match screen adds when the match is played over the network: the side's online controller and its notice.</summary>
public static class OnlineMatchScreen
{
    public const string NoticeName = "OnlineNotice";

    public static void AddIfOnline()
    {
        var session = OnlineSession.current;
        if (session is not { phase: OnlinePhase.Playing }) return;
        var go = new GameObject(session.role == NetRole.Host ? "OnlineHostMatch" : "OnlineJoinerMatch");
        OnlineMatch match = session.role == NetRole.Host ? go.AddComponent<OnlineHostMatch>() : go.AddComponent<OnlineJoinerMatch>();
        var hint = GameObject.Find("TurnHint")?.GetComponent<TurnHint>();
        if (hint is not null)
        {
            hint.localSide = match.localSide;
            match.waitingChanged = waiting => hint.waiting = waiting;
        }
        // over the pitch and over the full-time panel
        var plate = SceneKit.Quad(NoticeName + "-Plate", new Vector3(0f, 8.3f, -5f), new Vector2(24f, 1.6f), new Color(10, 14, 22, 225), Art.GameArt.Shared.Panel, order: 90);
        match.noticePlate = plate;
        match.notice = SceneKit.Text(NoticeName, new Vector3(0f, 8.3f, -5.1f), "", 0.8f, new Color(255, 210, 70), order: 91);
    }
}
