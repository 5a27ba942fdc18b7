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

    private static readonly Texture s_icon = new("OnlineIcon", 128, 128, () => Icon(128));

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
        SceneKit.Quad(TileName + "-Icon", new Vector3(0f, 0.95f, -0.05f), new Vector2(1.8f, 1.8f), Color.White, s_icon, tile.transform, order: 21);
        SceneKit.Text(TileName + "-Title", new Vector3(0f, -0.55f, -0.05f), "ONLINE", 0.8f, Color.White, parent: tile.transform, order: 21);
        SceneKit.Text(TileName + "-Subtitle", new Vector3(0f, -1.35f, -0.05f), "play a friend far away", 0.4f, new Color(255, 255, 255, 205),
            parent: tile.transform, bold: false, order: 21);
        holder.tile = K.Bind(tile, holder.open);
    }

    /// <summary>Two discs joined by waves: two players apart.</summary>
    private static Texture Icon(int size) => Texture.Generate("OnlineIcon", size, size, (x, y) =>
    {
        float s = size;
        float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
        float a = Disc(u, v, 0.2f, 0.5f, 0.15f), b = Disc(u, v, 0.8f, 0.5f, 0.15f);
        // three arcs between them
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) * 4f);
        float between = MathF.Abs(u - 0.5f) < 0.2f ? 1f : 0f;
        float arcs = between * Math.Max(Math.Clamp(1f - MathF.Abs(d - 0.08f) / 0.025f, 0f, 1f), Math.Clamp(1f - MathF.Abs(d - 0.17f) / 0.025f, 0f, 1f));
        float alpha = Math.Max(Math.Max(a, b), arcs);
        return new Color(255, 255, 255, (byte)(alpha * 255));
    });

    private static float Disc(float u, float v, float cx, float cy, float r)
    {
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        return Math.Clamp((r - d) * 128f + 0.5f, 0f, 1f);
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
