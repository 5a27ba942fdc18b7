using System.Globalization;
using System.Text;
using Dischetto.Game.Data;
using Dischetto.Game.Match;
using Dischetto.Game.Online;

namespace Dischetto.Game.Frontend;

/// <summary>
/// The host's screen: its team, formation and match length; HOST opens the game to a joiner and
/// shows where it can be found (every address of this machine, and the port); BACK or Esc stops
/// hosting, and again leaves for the menu. When someone joins, the match begins.
/// </summary>
public sealed class OnlineHostController : OnlineSetupController
{
    public GameObject? modeLabel, timeSel, gameTimeLabel;
    public GameObject? hostButton, hostGlow;
    public GameObject[] choices = [];
    public TextMesh? statusText, detailText, addressesText;

    private int _time;

    protected override bool choicesLocked => hosting;

    public bool hosting => OnlineSession.current is { phase: OnlinePhase.Hosting };

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
        show();
        showChoosing();
    }

    private string _refusedShown = "";

    protected override void Update()
    {
        runTapRoutine();
        if (Input.GetKeyDown(Key.Escape)) back();
        // a join turned away is said here too, not only to the one who tried
        if (OnlineSession.current is { phase: OnlinePhase.Hosting, lastRefused: var refused } && !ReferenceEquals(refused, _refusedShown) && addressesText is not null)
        {
            _refusedShown = refused;
            addressesText.text = addressLines(OnlineSession.current.net.localPort) + (refused.Length > 0 ? "\n\n" + refused : "");
        }
    }

    protected override IEnumerator? onButton(string name, GameObject tapped) => name switch
    {
        Names.P1TeamLeft => step(tapped, ref _team, -1, availableTeams.Count, flag: true),
        Names.P1TeamRight => step(tapped, ref _team, +1, availableTeams.Count, flag: true),
        Names.P1FormationLeft => step(tapped, ref _formation, -1, availableFormations.Count),
        Names.P1FormationRight => step(tapped, ref _formation, +1, availableFormations.Count),
        Names.DurationLeft => step(tapped, ref _time, -1, OnlineSettings.matchLengths.Length),
        Names.DurationRight => step(tapped, ref _time, +1, OnlineSettings.matchLengths.Length),
        Names.OnlineHostBtn when !hosting => pressedThen(tapped, startHosting),
        Names.BackBtn => pressedThen(tapped, back),
        _ => null,
    };

    protected override void show()
    {
        base.show();
        Texts.Set(gameTimeLabel, OnlineSettings.lengthLabel(OnlineSettings.matchLengths[_time]));
    }

    /// <summary>The match length a joiner is told: the chosen one, or the one this run forces.</summary>
    private ushort matchSeconds =>
        GlobalGameManager.matchLengthOverride is float forced
            ? (ushort)Math.Clamp((int)MathF.Ceiling(forced), 1, OnlineProtocol.maxMatchSeconds)
            : OnlineSettings.matchLengths[_time];

    public void startHosting()
    {
        if (hosting) return;
        var session = OnlineSession.Begin();
        if (!session.Host((byte)_team, (byte)_formation, matchSeconds, out var error))
        {
            OnlineSession.End();
            Log.Warning($"[Online] cannot host: {error}");
            showChoosing(error);
            return;
        }
        showWaiting(session.net.localPort);
    }

    /// <summary>Hosting stops (back to the choices); not hosting, back to the menu.</summary>
    public void back()
    {
        if (hosting)
        {
            OnlineSession.End();
            Log.Info("[Online] hosting stopped");
            showChoosing();
            return;
        }
        if (OnlineSession.current is { phase: OnlinePhase.Playing }) return; // the match is on its way
        OnlineSession.End();
        ScreenLoad.WithAd(ScreenNames.Menu);
    }

    private void showChoosing(string problem = "")
    {
        Texts.Set(modeLabel, "ONLINE: you play the first side");
        hostButton?.SetActive(true);
        hostGlow?.SetActive(true);
        if (statusText is not null) statusText.text = problem.Length > 0 ? "CANNOT HOST" : "HOST A GAME";
        if (detailText is not null)
        {
            detailText.text = problem.Length > 0
                ? problem
                : "Choose your team, formation and the match length,\nthen HOST. The other player joins from their\ncomputer: on this network it finds your game in its\nlist; from farther away it types your address.";
        }
        if (addressesText is not null) addressesText.text = "";
    }

    private void showWaiting(int port)
    {
        hostButton?.SetActive(false);
        hostGlow?.SetActive(false);
        Texts.Set(modeLabel, "ONLINE: waiting for a player to join");
        if (statusText is not null) statusText.text = "WAITING FOR A PLAYER TO JOIN\u2026";
        if (detailText is not null)
        {
            detailText.text = string.Create(CultureInfo.InvariantCulture,
                $"{TeamsManager.getTeamSettings(_team).name}, {OnlineSettings.lengthLabel(matchSeconds)}\n\nGive the other player this computer's address\nand the port {port}. Esc or BACK stops hosting.");
        }
        if (addressesText is not null) addressesText.text = addressLines(port);
    }

    /// <summary>This machine's addresses with the port, one a line (a few at most).</summary>
    public static string addressLines(int port)
    {
        var list = NetInterfaces.LocalAddresses();
        if (list.Count == 0) return "this computer has no network address now";
        var text = new StringBuilder();
        for (int i = 0; i < list.Count && i < 4; i++)
        {
            if (i > 0) text.Append('\n');
            text.Append(new NetAddress(list[i].ToString(), port).ToString());
        }
        return text.ToString();
    }

}
