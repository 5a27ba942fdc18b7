using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Screens;

/// <summary>
/// The pieces the menu-like screens are made of, so they look alike: a night-stadium backdrop, plate
/// buttons and round icon buttons that light up under the pointer, dialogs that shut out what is
/// behind them, on/off switches. The view is at least 32 × 18 units around the origin.
/// </summary>
public static class MenuKit
{
    public const float HalfHeight = 9f, HalfWidth = 16f;
    public static readonly Color TextColor = new(236, 240, 248);
    public static readonly Color DimText = new(168, 178, 200);
    public static readonly Color Gold = new(255, 210, 70);
    public static readonly Color Green = new(52, 164, 92);
    public static readonly Color Blue = new(60, 120, 210);
    public static readonly Color Orange = new(214, 124, 40);
    public static readonly Color Purple = new(146, 84, 204);
    public static readonly Color Grey = new(92, 102, 122);
    public static readonly Color Red = new(200, 64, 64);

    /// <summary>The camera, the backdrop and the pointer highlighter every menu-like screen has.</summary>
    public static void Stage(MenuArt art)
    {
        var camera = SceneKit.OrthoCamera(new Vector3(0f, 0f, -10f), HalfHeight, new Color(6, 10, 24));
        var fit = camera.gameObject.AddComponent<PitchCameraFit>();
        fit.minHalfHeight = HalfHeight;
        fit.minHalfWidth = HalfWidth;
        camera.gameObject.AddComponent<HoverHighlighter>();
        // 2.2 : 1, so windows wider than 16 : 9 still see stadium at the sides
        float width = HalfHeight * 2f * 2.2f;
        SceneKit.Quad("Backdrop", new Vector3(0f, 0f, 5f), new Vector2(width, HalfHeight * 2f), Color.White, art.Background, order: -50);
        // windows narrower than 16 : 9 see more above and below: night sky and grass in the backdrop's edge colours
        SceneKit.Quad("Backdrop-Sky", new Vector3(0f, HalfHeight + 6f, 5.05f), new Vector2(width, 12f), new Color(40, 43, 51), null, order: -51);
        SceneKit.Quad("Backdrop-Grass", new Vector3(0f, -HalfHeight - 6f, 5.05f), new Vector2(width, 12f), new Color(50, 108, 57), null, order: -51);
    }

    /// <summary>A plate button with a label (and an optional second line) that lights up under the pointer.</summary>
    public static GameObject Button(string name, Vector3 position, Vector2 size, string label, Color color, MenuArt art,
        Transform? parent = null, float labelSize = 0.8f, string? subtitle = null)
    {
        var button = SceneKit.Button(name, position, size, subtitle is null ? label : "", color, art.ButtonBase, parent, labelSize);
        if (subtitle is not null)
        {
            SceneKit.Text(name + "-Label", new Vector3(0f, size.Y * 0.12f, -0.05f), label, labelSize, Color.White, parent: button.transform, order: 21);
            SceneKit.Text(name + "-Subtitle", new Vector3(0f, -size.Y * 0.24f, -0.05f), subtitle, labelSize * 0.5f, new Color(255, 255, 255, 205),
                parent: button.transform, bold: false, order: 21);
        }
        // a gentler light than the round buttons': the white label must still read on a lit plate
        ButtonHighlight.AddTo(button, art.ButtonBase, size, strength: 45);
        return button;
    }

    /// <summary>A round button showing an icon, for small actions in the corners and beside selectors.</summary>
    public static GameObject IconButton(string name, Vector3 position, float diameter, Texture icon, Color color, MenuArt art, Transform? parent = null)
    {
        var button = SceneKit.Empty(name, position, "Untagged", parent);
        var c = button.AddComponent<BoxCollider>();
        c.size = new Vector3(diameter, diameter, 0.2f);
        c.thickness = 0.2f;
        SceneKit.Quad(name + "-Plate", Vector3.Zero, new Vector2(diameter, diameter), color, art.RoundButton, button.transform, order: 20);
        SceneKit.Quad(name + "-Icon", new Vector3(0f, diameter * 0.03f, -0.05f), new Vector2(diameter * 0.62f, diameter * 0.62f), Color.White, icon, button.transform, order: 22);
        ButtonHighlight.AddTo(button, art.RoundButton, new Vector2(diameter, diameter));
        button.GetComponent<Focusable>()!.roundness = 1f;
        return button;
    }

    /// <summary>Makes a button the first the keys' focus goes to on its screen or in its dialog.</summary>
    public static GameObject Preferred(GameObject button)
    {
        (button.GetComponent<Focusable>() ?? button.AddComponent<Focusable>()).preferred = true;
        return button;
    }

    /// <summary>Binds a button to an operation: a click on it calls the operation.</summary>
    public static GameObject Bind(GameObject button, Action onClick)
    {
        button.AddComponent<BoundButton>().onClick = onClick;
        return button;
    }

    /// <summary>
    /// A hidden dialog: a dim over the whole view that catches every press (so nothing behind it
    /// reacts), a panel, a title and a close button at its corner. Its contents go under the
    /// returned object, at z 0 and in front.
    /// </summary>
    public static GameObject Dialog(string name, Vector2 size, string title, MenuArt art, out GameObject closeButton)
    {
        var root = SceneKit.Empty(name, new Vector3(0f, 0f, -3f));
        var dim = SceneKit.Quad(name + "-Dim", new Vector3(0f, 0f, 0.5f), new Vector2(80f, 40f), new Color(0, 0, 0, 185), null, root.transform, order: 60);
        SceneKit.BlockPointer(dim);
        // two layers of the see-through plate: the menu behind must not show through the text
        SceneKit.Quad(name + "-PanelBack", new Vector3(0f, 0f, 0.25f), size, Color.White, art.Panel, root.transform, order: 61);
        SceneKit.Quad(name + "-Panel", new Vector3(0f, 0f, 0.2f), size, Color.White, art.Panel, root.transform, order: 61);
        SceneKit.Text(name + "-Title", new Vector3(0f, size.Y * 0.5f - 1.1f, -0.05f), title, 1.05f, Gold, parent: root.transform, order: 63);
        closeButton = IconButton(name + "-Close", new Vector3(size.X * 0.5f - 0.9f, size.Y * 0.5f - 0.9f, -0.1f), 1.3f, art.Close, Red, art, root.transform);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The screen's copy of the music player, with the switch that controls it when the screen has
    /// one. Only the first copy ever made stays alive; a later one brings the music in step and goes.
    /// </summary>
    public static MusicManager MusicPlayer(ToggleSwitch? toggle)
    {
        var musicGo = new GameObject(Names.MusicManager);
        var source = musicGo.AddComponent<AudioSource>();
        source.loop = true;
        source.volume = 0.55f;
        source.channel = AudioChannel.Music;
        var player = musicGo.AddComponent<MusicManager>();
        player.musicSource = source;
        player.musicToggle = toggle;
        player.musicClip = MenuMusic.Clip;
        return player;
    }

    /// <summary>
    /// An on/off switch at <paramref name="position"/> with its caption starting at
    /// <paramref name="captionX"/> on the left and its state on the right; the switch itself is the
    /// named object with the collider.
    /// </summary>
    public static ToggleSwitch Switch(string name, Vector3 position, float captionX, string label, MenuArt art, Transform? parent = null)
    {
        SceneKit.Text(name + "-Caption", new Vector3(captionX, position.Y, position.Z), label, 0.75f, TextColor, TextAnchor.MiddleLeft, parent, order: 63);
        var go = SceneKit.Empty(name, position, "Untagged", parent);
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(2.2f, 1.1f, 0.2f);
        c.thickness = 0.2f;
        var track = SceneKit.Quad(name + "-Track", Vector3.Zero, new Vector2(2.2f, 1.1f), ToggleSwitch.OffColor, art.SwitchTrack, go.transform, order: 64);
        var knob = SceneKit.Quad(name + "-Knob", new Vector3(0f, 0f, -0.05f), new Vector2(1.05f, 1.05f), Color.White, art.SwitchKnob, go.transform, order: 65);
        var state = SceneKit.Text(name + "-State", new Vector3(2.1f, 0f, 0f), "", 0.6f, DimText, TextAnchor.MiddleLeft, go.transform, order: 63);
        ButtonHighlight.AddTo(go, art.SwitchTrack, new Vector2(2.2f, 1.1f), order: 66, strength: 50);
        go.GetComponent<Focusable>()!.roundness = 1f;
        var toggle = go.AddComponent<ToggleSwitch>();
        toggle.track = track.GetComponent<MeshRenderer>();
        toggle.knob = knob.transform;
        toggle.stateText = state;
        toggle.knobTravel = 0.55f;
        return toggle;
    }

    /// <summary>
    /// A 0-100 % slider centred at <paramref name="position"/>, <paramref name="length"/> long, with
    /// its figure to the right; the named object carries the collider, a little taller than the
    /// track so it is easy to catch.
    /// </summary>
    public static VolumeSlider Slider(string name, Vector3 position, float length, MenuArt art, Transform? parent = null)
    {
        var go = SceneKit.Empty(name, position, "Untagged", parent);
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(length + 0.9f, 1.1f, 0.2f);
        c.thickness = 0.2f;
        SceneKit.Quad(name + "-Track", Vector3.Zero, new Vector2(length, 0.32f), new Color(44, 50, 66), null, go.transform, order: 64);
        var fill = SceneKit.Quad(name + "-Fill", new Vector3(0f, 0f, -0.02f), new Vector2(length, 0.32f), ToggleSwitch.OnColor, null, go.transform, order: 64);
        var knob = SceneKit.Quad(name + "-Knob", new Vector3(0f, 0f, -0.05f), new Vector2(0.8f, 0.8f), Color.White, art.SwitchKnob, go.transform, order: 65);
        var figure = SceneKit.Text(name + "-Value", new Vector3(length * 0.5f + 0.7f, 0f, 0f), "", 0.6f, DimText, TextAnchor.MiddleLeft, go.transform, order: 63);
        ButtonHighlight.AddTo(go, null, new Vector2(length + 0.9f, 1.0f), order: 66, strength: 18);
        var slider = go.AddComponent<VolumeSlider>();
        slider.trackLength = length;
        slider.fill = fill.transform;
        slider.knob = knob.transform;
        slider.valueText = figure;
        return slider;
    }
}
