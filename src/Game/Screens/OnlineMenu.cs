using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using Dischetto.Game.Online;
using K = Dischetto.Game.Screens.MenuKit;

namespace Dischetto.Game.Screens;

/// <summary>The menu's way online: a tile above the cup, and a dialog that hosts a game or joins one.</summary>
public static class OnlineMenu
{
    public const string TileName = "OnlineBtn";
    public const string DialogName = "OnlineDialog";
    public const string HostName = "OnlineHostBtn";
    public const string JoinName = "OnlineJoinBtn";
    public static readonly Color Color = new(40, 150, 170);

    public static void Build(MenuController menu, MenuArt art)
    {
        var dialog = K.Dialog(DialogName, new Vector2(15f, 9f), "ONLINE", art, out var close);
        var holder = dialog.AddComponent<OnlineMenuDialog>();
        holder.menu = menu;
        K.Bind(close, holder.close);
        SceneKit.Text(DialogName + "-Text", new Vector3(0f, 2.0f, -0.05f), "Play a friend on another computer: one hosts, the other joins.", 0.45f, K.DimText,
            parent: dialog.transform, bold: false, order: 63);
        var size = new Vector2(10f, 1.9f);
        holder.hostButton = K.Bind(K.Button(HostName, new Vector3(0f, 0.2f, -0.1f), size, "HOST A GAME", K.Green, art, dialog.transform), holder.host);
        holder.joinButton = K.Bind(K.Button(JoinName, new Vector3(0f, -2.2f, -0.1f), size, "JOIN A GAME", K.Blue, art, dialog.transform), holder.join);

        var tile = K.Button(TileName, new Vector3(-11.8f, -0.3f, 0f), MenuCupAndShop.Size, "", Color, art);
        SceneKit.Quad(TileName + "-Icon", new Vector3(0f, 0.95f, -0.05f), new Vector2(1.8f, 1.8f), Color.White, art.Online, tile.transform, order: 21);
        SceneKit.Text(TileName + "-Title", new Vector3(0f, -0.55f, -0.05f), "ONLINE", 0.8f, Color.White, parent: tile.transform, order: 21);
        SceneKit.Text(TileName + "-Subtitle", new Vector3(0f, -1.35f, -0.05f), "play a friend far away", 0.4f, new Color(255, 255, 255, 205),
            parent: tile.transform, bold: false, order: 21);
        holder.tile = K.Bind(tile, holder.open);
    }
}

/// <summary>The online dialog of the menu: opened by its tile, it leads to the host or the join screen.</summary>
public sealed class OnlineMenuDialog : Behaviour
{
    public MenuController? menu;
    public GameObject? tile, hostButton, joinButton;
    private static readonly WaitForSeconds s_second = new(1f);
    private bool _leaving;

    public void open()
    {
        if (menu is null || _leaving) return;
        menu.playSfx(menu.tapSfx);
        if (tile is not null) menu.StartCoroutine(menu.animateButton(tile));
        menu.StartCoroutine(show());
    }

    private IEnumerator show()
    {
        yield return s_second;
        gameObject.SetActive(true);
    }

    public void close()
    {
        menu?.playSfx(menu.tapSfx);
        gameObject.SetActive(false);
    }

    public void host() => go(hostButton, OnlineScreens.Host);
    public void join() => go(joinButton, OnlineScreens.Join);

    private void go(GameObject? button, string screen)
    {
        if (_leaving || menu is null) return;
        _leaving = true;
        menu.playSfx(menu.tapSfx);
        if (button is not null) menu.StartCoroutine(menu.animateButton(button));
        menu.StartCoroutine(load(screen));
    }

    private IEnumerator load(string screen)
    {
        yield return s_second;
        SceneManager.LoadScene(screen);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) close();
    }
}
