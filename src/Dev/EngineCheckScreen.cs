/*
 * Builds a scene entirely from code that exercises rendering, physics, audio, pointer events and
 * UI, then lets the player disturb it. Build makes the controller first and passes it to the steps
 * that make the discs, the side panel and the UI; they leave in it the bodies, trail, status text,
 * texture and overlay that it later drives. After that the scene runs on callbacks: FlickDisc
 * turns a drag into an impulse, WorldButton counts presses on the controller, and Spin turns the
 * sphere. The controller redraws the heartbeat, rewrites the status line and puts the bodies back
 * where they started. The private texture and clip methods compute their pixels and samples, so
 * the scene loads no asset files.
 */
using Dischetto.Game.Data;

namespace Dischetto.Dev;

/// <summary>
/// A development screen (`--screen EngineCheck`) that shows every kind of thing the engine draws and lets you poke it: walls round a
/// small arena, discs you can flick, a ball, a spinning sphere, a test card, world text, a trail,
/// a 3D button that beeps (1000 Hz) and the screen-space widgets. Everything is made here in code.
/// Layout (orthographic, 6 units half height, camera at z = −10): the arena on the left, a panel
/// with the 3D button, the test card and the sphere on the right, hints along the bottom.
/// </summary>
public static class EngineCheckScreen
{
    public const string Name = "EngineCheck";
    /// <summary>
    /// ToneClip synthesises its sine from this value, so changing it changes the pitch the 3D
    /// button plays.
    /// </summary>
    public const float ToneHz = 1000f;

    // Places the window tests look at (world units).
    public static readonly Vector3 ButtonPosition = new(7.5f, 3.0f, -0.3f);
    /// <summary>
    /// Centred on ButtonPosition, the box spans z from -0.6 to 0, so its label has to sit at a z
    /// below -0.6 to be in front of it.
    /// </summary>
    public static readonly Vector3 ButtonSize = new(4.2f, 1.5f, 0.6f);
    public static readonly Vector3 CardPosition = new(6.2f, -0.3f, -0.2f);
    public const float CardSize = 2.4f;
    /// <summary>
    /// Both the place where the red disc is built and the place ResetBodies returns it to, because
    /// Disc records the position it is given.
    /// </summary>
    public static readonly Vector3 FlickDiscStart = new(-6.5f, 0f, -0.15f);

    public static readonly Color Background = new(18, 22, 30);
    public static readonly Color PanelColor = new(32, 38, 52);
    public static readonly Color WallColor = new(196, 148, 96);
    /// <summary>
    /// WorldButton swaps between this colour and ButtonLit on each press; the box is built with
    /// this one, which matches _lit starting as false.
    /// </summary>
    public static readonly Color ButtonIdle = new(32, 160, 150);
    public static readonly Color ButtonLit = new(240, 140, 40);
    public static readonly Color UiButtonColor = new(52, 100, 200);
    public static readonly Color CardTopLeft = new(220, 50, 60);
    public static readonly Color CardTopRight = new(60, 190, 90);
    public static readonly Color CardBottomLeft = new(50, 100, 220);
    public static readonly Color CardBottomRight = new(245, 200, 40);

    /// <summary>
    /// The controller must exist before the discs, the panel and the UI, since those steps store
    /// references in it. BuildUi goes last and ends with a Refresh that writes the first status
    /// line.
    /// </summary>
    public static void Build()
    {
        SceneKit.OrthoCamera(new Vector3(0f, 0f, -10f), 6f, Background);

        var controllerGo = new GameObject("EngineCheck");
        var controller = controllerGo.AddComponent<EngineCheckController>();

        BuildArena();
        BuildDiscs(controller);
        BuildPanel(controller);
        BuildUi(controller);
    }

    // ------------------------------------------------------------------ world

    private static void BuildArena()
    {
        // The floor covers x from -8.5 to 3.5 and y from -4 to 4. Its 480 by 320 texture gives 40
        // pixels per unit on both axes, so the centre circle stays round.
        SceneKit.Quad("Floor", new Vector3(-2.5f, 0f, 0f), new Vector2(12f, 8f), Color.White, FloorTexture());

        var bounce = new PhysicsMaterial(0.85f, 0.1f);
        // The inner faces lie exactly on the floor's edges, here 4.25 - 0.25 = 4. The top and
        // bottom walls are 13 wide, reaching from -9 to 4, so they also close the corners beside
        // the 8-high side walls. Move the floor and the walls together.
        Wall("Wall-Top", new Vector3(-2.5f, 4.25f, -0.4f), new Vector3(13f, 0.5f, 0.8f), bounce);
        Wall("Wall-Bottom", new Vector3(-2.5f, -4.25f, -0.4f), new Vector3(13f, 0.5f, 0.8f), bounce);
        Wall("Wall-Left", new Vector3(-8.75f, 0f, -0.4f), new Vector3(0.5f, 8f, 0.8f), bounce);
        Wall("Wall-Right", new Vector3(3.75f, 0f, -0.4f), new Vector3(0.5f, 8f, 0.8f), bounce);

        SceneKit.Text("Title", new Vector3(-2.5f, 5.2f, -0.5f), "DISCHETTO  ·  ENGINE CHECK", 0.62f, new Color(236, 240, 248));
    }

    private static void Wall(string name, Vector3 position, Vector3 size, PhysicsMaterial material)
    {
        var go = SceneKit.Box(name, position, size, WallColor, solid: true, "Wall", material);
        go.GetComponent<MeshRenderer>()!.castShadow = true;
    }

    private static void BuildDiscs(EngineCheckController controller)
    {
        // This disc alone gets a FlickDisc; the other three come from the same helper and are
        // moved by collisions and by the reset.
        var flick = Disc("Disc-Red", FlickDiscStart, 1.4f, DiscTexture(new Color(214, 52, 58), new Color(250, 246, 240)), controller);
        // A one-by-one quad, so FlickDisc.ShowAim can set the arrow's length and width directly
        // through localScale. It stays hidden until a pull is long enough.
        var aim = SceneKit.Quad("Aim", new Vector3(0f, 0f, -0.9f), Vector2.One, new Color(255, 226, 90, 230), ArrowTexture(), order: 5);
        aim.SetActive(false);

        // The position given here does not matter: FlickDisc.Follow moves the halo under the disc
        // as soon as a press activates it.
        var halo = SceneKit.Quad("Halo", Vector3.Zero, new Vector2(3.2f, 3.2f), new Color(255, 170, 100, 235), GlowTexture(), blend: BlendMode.Additive);
        halo.SetActive(false);

        var trail = flick.AddComponent<TrailRenderer>();
        trail.time = 0.45f;
        trail.startWidth = 0.9f;
        trail.endWidth = 0.05f;
        trail.color = new Color(255, 190, 120, 150);

        var f = flick.AddComponent<FlickDisc>();
        f.aim = aim;
        f.halo = halo;
        f.knock = KnockClip();
        // FlickDisc fetches this in Start, so it has to be on the object before Start runs;
        // without it, collisions make no knock.
        flick.AddComponent<AudioSource>();
        // Shared with the controller because ResetBodies clears the trail and the toggle switches
        // its emission.
        controller.trail = trail;

        Disc("Disc-Blue", new Vector3(-1.2f, 0f, -0.15f), 1.2f, DiscTexture(new Color(48, 98, 214), new Color(235, 240, 255)), controller);
        Disc("Disc-Yellow", new Vector3(0.3f, 0.95f, -0.15f), 1.2f, DiscTexture(new Color(238, 190, 40), new Color(60, 44, 20)), controller);
        Disc("Disc-Green", new Vector3(0.3f, -0.95f, -0.15f), 1.2f, DiscTexture(new Color(46, 160, 88), new Color(240, 250, 240)), controller);

        var ball = SceneKit.Empty(Names.Ball, new Vector3(-4.3f, 0f, -0.4f), Tags.Ball);
        ball.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        SceneKit.Mesh(ball, MeshKind.Sphere, Color.White, BallTexture()).castShadow = true;
        ball.AddComponent<SphereCollider>().material = new PhysicsMaterial(0.9f, 0.05f);
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = 0.4f;
        rb.drag = 0.6f;
        rb.angularDrag = 0.5f;
        // The ball is not made by Disc, so it has to be registered here by hand or the reset would
        // leave it where it rolled.
        controller.bodies.Add((ball.transform, rb, ball.transform.position));
    }

    /// <summary>
    /// Makes a disc with its collider and body and registers it with the controller, so every disc
    /// made here takes part in the reset. The diameter is used as a uniform scale.
    /// </summary>
    private static GameObject Disc(string name, Vector3 position, float diameter, Texture face, EngineCheckController controller)
    {
        var go = SceneKit.Empty(name, position, "Disc");
        go.transform.localScale = new Vector3(diameter, diameter, diameter);
        SceneKit.Mesh(go, MeshKind.Disc, Color.White, face).castShadow = true;
        var c = go.AddComponent<DiscCollider>();
        c.material = new PhysicsMaterial(0.8f, 0.2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.drag = 0.9f;
        rb.angularDrag = 1.5f;
        controller.bodies.Add((go.transform, rb, position));
        return go;
    }

    private static void BuildPanel(EngineCheckController controller)
    {
        // Reaches from x 4.4 to 10.6, just right of the arena's outer wall face at 4. Its z of
        // 0.05 puts it behind the button, card and sphere, as the camera looks from z = -10.
        SceneKit.Quad("Panel", new Vector3(7.5f, 0f, 0.05f), new Vector2(6.2f, 11.6f), PanelColor);

        var button = SceneKit.Box("Button3D", ButtonPosition, ButtonSize, ButtonIdle, solid: true);
        var bm = button.GetComponent<MeshRenderer>()!;
        bm.castShadow = true;
        var wb = button.AddComponent<WorldButton>();
        var src = button.AddComponent<AudioSource>();
        src.volume = 0.8f;
        wb.box = bm;
        wb.source = src;
        wb.tone = ToneClip();
        // The button keeps its press count on the controller, where the status line can read it
        // too.
        wb.controller = controller;

        // The z of -0.75 lies in front of the box's front face at -0.6; at the box's own z the
        // text would be inside it.
        wb.label = SceneKit.Text("Button3D-Label", new Vector3(ButtonPosition.X + 0.2f, ButtonPosition.Y, -0.75f), "Press me", 0.55f, Color.White);

        SceneKit.Quad("TestCard", CardPosition, new Vector2(CardSize, CardSize), Color.White, CardTexture());

        // With a diameter of 2 the sphere spans x from 8.15 to 10.15, clear of the card, which
        // ends at 7.4. Its back touches z = 0, just short of the panel.
        var sphere = SceneKit.Empty("Sphere", new Vector3(9.15f, -0.3f, -1f));
        sphere.transform.localScale = new Vector3(2f, 2f, 2f);
        SceneKit.Mesh(sphere, MeshKind.Sphere, Color.White, BeachBallTexture()).castShadow = true;
        sphere.AddComponent<Spin>();

        Caption("Quad", new Vector3(CardPosition.X, -1.95f, -0.5f));
        Caption("Sphere", new Vector3(9.15f, -1.95f, -0.5f));
        Caption("3D button: click it", new Vector3(ButtonPosition.X, 4.35f, -0.5f));
    }

    private static void Caption(string text, Vector3 at)
    {
        SceneKit.Text("Caption", at, text, 0.36f, new Color(170, 180, 198), bold: false);
    }

    // ------------------------------------------------------------------ screen-space UI

    private static void BuildUi(EngineCheckController controller)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();

        // Canvas y runs downwards, so anchor (0, 1) is the bottom left corner and the negative y
        // offset lifts the element up from the edge. Anchor (1, 0) below is the top right.
        var icon = Child<UiImage>(canvasGo, "Icon", new Vector2(0f, 1f), new Vector2(44f, -38f), new Vector2(44f, 44f));
        icon.texture = IconTexture();

        var hint = Child<UiText>(canvasGo, "Hint", new Vector2(0f, 1f), new Vector2(510f, -38f), new Vector2(860f, 40f));
        hint.fontSize = 24f;
        hint.alignment = TextAnchor.MiddleLeft;
        hint.color = new Color(214, 220, 232);
        hint.text = "Press the red disc, pull back and let go to flick it.  Esc: back   F3: overlay";

        var status = Child<UiText>(canvasGo, "Status", new Vector2(1f, 0f), new Vector2(-190f, 30f), new Vector2(340f, 34f));
        status.fontSize = 22f;
        status.color = new Color(190, 200, 216);
        controller.status = status;

        // a texture redrawn in code as time passes: the backend uploads it again each time
        var beat = Child<UiImage>(canvasGo, "Heartbeat", new Vector2(1f, 0f), new Vector2(-190f, 52f), new Vector2(240f, 4f));
        // One texel for each step and a single row; Update in the controller writes x from 0 to
        // BeatSteps - 1, so the width has to stay tied to that constant.
        beat.texture = new Texture("check-heartbeat", EngineCheckController.BeatSteps, 1);
        controller.beat = beat.texture;

        var reset = Child<UiButton>(canvasGo, "Btn-Reset", new Vector2(1f, 1f), new Vector2(-190f, -150f), new Vector2(300f, 56f));
        reset.label = "Reset discs";
        reset.fontSize = 26f;
        reset.color = UiButtonColor;
        reset.onClick = controller.ResetBodies;

        var toggle = Child<UiToggle>(canvasGo, "Tgl-Trail", new Vector2(1f, 1f), new Vector2(-190f, -84f), new Vector2(300f, 48f));
        toggle.label = "Trail behind the red disc";
        toggle.fontSize = 22f;
        // Shows the toggle as on without calling a handler; the trail itself is left untouched
        // here.
        toggle.SetIsOnWithoutNotify(true);
        // The trail is looked up when the toggle changes, not now. BuildDiscs has set it by then,
        // which is what the null-forgiving mark relies on.
        toggle.onValueChanged = on => controller.trail!.emitting = on;

        // shown while the app is in the background, over everything else
        var overlayGo = new GameObject("Overlay");
        overlayGo.AddComponent<Canvas>().sortingOrder = 10;
        var dim = Child<UiImage>(overlayGo, "Dim");
        dim.stretch = UiStretch.Fill; // the whole window, whatever its shape
        dim.color = new Color(6, 8, 14, 190);
        var note = Child<UiText>(overlayGo, "Dim-Text");
        note.size = new Vector2(900f, 80f);
        note.fontSize = 52f;
        note.text = "In the background";
        // Starts hidden; OnApplicationPause in the controller shows and hides the whole canvas
        // with its two children.
        overlayGo.SetActive(false);
        controller.overlay = overlayGo;
        // Has to come after controller.status is set, because Refresh returns without doing
        // anything while it is null.
        controller.Refresh();
    }

    /// <summary>
    /// Adds a UI element on a new child object. Without a size, the anchor and offset are ignored
    /// as well and the element keeps its own defaults, as the overlay's two children do; pass a
    /// size whenever the placement matters.
    /// </summary>
    private static T Child<T>(GameObject parent, string name, Vector2 anchor = default, Vector2 offset = default, Vector2? size = null)
        where T : UiElement, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        var e = go.AddComponent<T>();
        if (size is not null)
        {
            e.anchor = anchor;
            e.offset = offset;
            e.size = size.Value;
        }
        return e;
    }

    // ------------------------------------------------------------------ pictures and sounds

    private static Texture FloorTexture()
    {
        // The width should stay a multiple of 12: the stripes are w / 12 = 40 pixels wide, one
        // world unit each, and integer division would leave an extra sliver otherwise.
        const int w = 480, h = 320;
        var tex = new Texture("check-floor", w, h);
        var dark = new Color(44, 122, 64);
        var light = new Color(54, 138, 74);
        var line = new Color(226, 240, 228);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var ground = (x / (w / 12)) % 2 == 0 ? dark : light;
                float px = x + 0.5f, py = y + 0.5f;
                float dx = px - w * 0.5f, dy = py - h * 0.5f;
                // distance in pixels to the nearest marking: the border, the halfway line, the circle, the spot
                float border = MathF.Min(MathF.Min(MathF.Abs(px - 12f), MathF.Abs(px - (w - 12f))), MathF.Min(MathF.Abs(py - 12f), MathF.Abs(py - (h - 12f))));
                // The four border distances are measured to endless lines, which would run on
                // through the margin to the texture's edge. Pixels more than 2 outside the
                // rectangle get a large distance, so the lines stop at the corners.
                if (px < 12f - 2f || px > w - 12f + 2f || py < 12f - 2f || py > h - 12f + 2f) border = 99f;
                // The halfway line is limited to the rows between the border lines for the same
                // reason; 99 simply means too far to be drawn.
                float halfway = py > 12f && py < h - 12f ? MathF.Abs(dx) : 99f;
                float circle = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 48f);
                float spot = MathF.Sqrt(dx * dx + dy * dy) - 2.5f;
                float d = MathF.Min(MathF.Min(border, halfway), MathF.Min(circle, spot + 1.5f)) - 1.5f;
                // Turns the signed distance into coverage over one pixel: d = -0.5 gives full line
                // colour, 0 gives half and 0.5 gives none, which smooths the edges.
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                tex[x, y] = cover <= 0f ? ground : Color.Lerp(ground, line, cover);
            }
        }
        return tex;
    }

    /// <summary>A disc face: a coloured ground, a light ring and a star in the middle.</summary>
    private static Texture DiscTexture(Color ground, Color accent)
    {
        const int n = 128;
        var tex = new Texture("check-disc", n, n);
        var edge = Color.Lerp(ground, Color.Black, 0.25f);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to -1..1 across the face, so the radii below are fractions of
                // the disc's radius, and one unit is n / 2 = 64 pixels.
                float fx = (x + 0.5f) / n * 2f - 1f, fy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(fx * fx + fy * fy);
                float a = MathF.Atan2(fy, fx);
                // five-pointed star: radius swings between 0.18 and 0.4; edges smoothed over a pixel
                float star = 0.29f + 0.11f * MathF.Cos(5f * a + MathF.PI / 2f);
                // Pixels per unit of radius; multiplying a distance by it makes each of the three
                // blends below one pixel wide.
                float px = n * 0.5f;
                float inStar = Math.Clamp((star - r) * px + 0.5f, 0f, 1f);
                // A ring centred on 0.68 with a half width of 0.06, so it covers radii from 0.62
                // to 0.74.
                float inRing = Math.Clamp((0.06f - MathF.Abs(r - 0.68f)) * px + 0.5f, 0f, 1f);
                float inEdge = Math.Clamp((r - 0.92f) * px + 0.5f, 0f, 1f);
                var c = Color.Lerp(ground, accent, Math.Max(inStar, inRing));
                // Blended last so that the dark rim from radius 0.92 outwards covers whatever lies
                // under it.
                c = Color.Lerp(c, edge, inEdge);
                tex[x, y] = c;
            }
        }
        return tex;
    }

    private static Texture BallTexture()
    {
        const int w = 128, h = 64;
        var tex = new Texture("check-ball", w, h);
        // dark patches at a few longitudes and latitudes of the equirectangular map
        Span<(float lon, float lat)> spots = stackalloc (float, float)[]
        {
            (0f, 0f), (0.25f, 0f), (0.5f, 0f), (0.75f, 0f), (0.125f, 0.6f), (0.625f, 0.6f), (0.375f, -0.6f), (0.875f, -0.6f),
        };
        for (int y = 0; y < h; y++)
        {
            float lat = MathF.PI * (0.5f - (y + 0.5f) / h);
            for (int x = 0; x < w; x++)
            {
                float lon = MathF.Tau * ((x + 0.5f) / w);
                // Comparing unit directions instead of texture coordinates keeps the patches round
                // on the sphere and lets the one at longitude 0 wrap across the texture's seam.
                var p = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                bool dark = false;
                foreach (var s in spots)
                {
                    float sl = MathF.Tau * s.lon;
                    var q = new Vector3(MathF.Cos(s.lat) * MathF.Cos(sl), MathF.Sin(s.lat), MathF.Cos(s.lat) * MathF.Sin(sl));
                    // For unit vectors the dot product is the cosine of the angle between them, so
                    // 0.93 gives patches of about 21.6 degrees radius.
                    if (Vector3.Dot(p, q) > 0.93f) dark = true;
                }
                tex[x, y] = dark ? new Color(30, 32, 38) : new Color(245, 245, 240);
            }
        }
        return tex;
    }

    /// <summary>Six coloured gores from pole to pole with white caps.</summary>
    private static Texture BeachBallTexture()
    {
        const int w = 256, h = 128;
        var tex = new Texture("check-sphere", w, h);
        Span<Color> gores = stackalloc Color[] { new(226, 56, 60), Color.White, new(50, 110, 220), new(246, 200, 40), Color.White, new(50, 170, 90) };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool cap = y < h / 10 || y >= h - h / 10;
                // Multiplying before dividing spreads the six colours over the width and keeps the
                // index in range: x = 42 gives 0, x = 43 gives 1 and x = 255 gives 5.
                tex[x, y] = cap ? new Color(250, 250, 250) : gores[x * gores.Length / w];
            }
        }
        return tex;
    }

    /// <summary>Four coloured quarters, a white frame and a white ring.</summary>
    private static Texture CardTexture()
    {
        const int n = 128;
        return Texture.Generate("check-card", n, n, (x, y) =>
        {
            // Offsets from the card's centre to the pixel's centre; the half pixel keeps the ring
            // symmetrical, since the middle of an even-sized texture falls between two pixels.
            float dx = x - n / 2 + 0.5f, dy = y - n / 2 + 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Tested before the quarters so the 3-pixel frame and the ring, about 5 pixels wide at
            // radius 22, lie over the colours.
            if (x < 3 || y < 3 || x >= n - 3 || y >= n - 3 || MathF.Abs(r - 22f) < 2.5f) return Color.White;
            return y < n / 2 ? (x < n / 2 ? CardTopLeft : CardTopRight) : (x < n / 2 ? CardBottomLeft : CardBottomRight);
        });
    }

    /// <summary>
    /// Draws the arrow pointing to +x, which ShowAim depends on when it rotates the quad to the
    /// shot's direction.
    /// </summary>
    private static Texture ArrowTexture()
    {
        const int w = 128, h = 32;
        return Texture.Generate("check-arrow", w, h, (x, y) =>
        {
            float fy = MathF.Abs(y + 0.5f - h * 0.5f) / (h * 0.5f);
            bool shaft = x < w - 32 && fy < 0.3f;
            // The head's half height shrinks linearly over the last 32 columns: full at x = 96,
            // half at x = 112.
            bool head = x >= w - 32 && fy < (w - x) / 32f;
            return shaft || head ? Color.White : Color.Clear;
        });
    }

    /// <summary>A soft round glow, white with alpha falling off from the middle.</summary>
    private static Texture GlowTexture()
    {
        const int n = 64;
        return Texture.Generate("check-glow", n, n, (x, y) =>
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            // Squaring makes the glow fade faster near the middle: halfway out, a = 0.5 gives an
            // alpha of 63. The corners lie beyond radius 1 and are clamped to 0.
            return Color.White.WithAlpha((byte)(255 * a * a));
        });
    }

    private static Texture IconTexture()
    {
        const int n = 64;
        return Texture.Generate("check-icon", n, n, (x, y) =>
        {
            float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Opaque up to radius 30 and clear from 31, a one-pixel soft edge that stays inside
            // the 64-pixel square.
            float a = Math.Clamp(n / 2f - 1f - r, 0f, 1f);
            var c = r < 12f ? new Color(250, 246, 240) : new Color(214, 52, 58);
            return c.WithAlpha((byte)(255 * a));
        });
    }

    /// <summary>A clean 1000 Hz tone, 0.6 s, with short fades so it does not click.</summary>
    public static AudioClip ToneClip()
    {
        const int rate = 44100;
        int n = (int)(rate * 0.6f);
        var s = new float[n];
        // A hundredth of a second, 441 samples.
        int fade = rate / 100;
        for (int i = 0; i < n; i++)
        {
            // Takes the distance to the nearer end, so one expression fades both in and out: 0 at
            // the first and last sample, 1 from 441 samples inwards.
            float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            s[i] = 0.5f * env * MathF.Sin(MathF.Tau * ToneHz * i / rate);
        }
        return new AudioClip("check-tone", rate, s);
    }

    /// <summary>A short wooden knock: a low damped tone with a little noise at the start.</summary>
    private static AudioClip KnockClip()
    {
        const int rate = 44100;
        // About 83 ms. The main decay has fallen to exp(-5), under 1 percent, by then, so the clip
        // can end without a fade.
        int n = rate / 12;
        var s = new float[n];
        // The fixed seed makes the knock identical on every run. It must not be zero, as the
        // shift-and-xor steps below would then yield zero forever.
        uint seed = 0x9E3779B9u;
        for (int i = 0; i < n; i++)
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            float noise = (seed / (float)uint.MaxValue) * 2f - 1f;
            float t = i / (float)rate;
            // The two amplitudes add up to 0.9, so the samples stay within -1..1. The noise
            // carries an extra, faster decay and dies away well before the tone.
            s[i] = MathF.Exp(-t * 60f) * (0.55f * MathF.Sin(MathF.Tau * 190f * t) + 0.35f * noise * MathF.Exp(-t * 200f));
        }
        return new AudioClip("check-knock", rate, s);
    }
}

/// <summary>Status text, reset and the background overlay of the check screen.</summary>
internal sealed class EngineCheckController : Behaviour
{
    /// <summary>
    /// Each body with the position it was built at; ResetBodies moves to start, so a body missing
    /// from this list is not reset.
    /// </summary>
    public readonly List<(Transform transform, Rigidbody body, Vector3 start)> bodies = new();
    public UiText? status;
    public GameObject? overlay;
    public TrailRenderer? trail;
    public Texture? beat;
    public const int BeatSteps = 60;
    /// <summary>
    /// No step is ever -1, so the first Update with a texture always draws it.
    /// </summary>
    private int _beatShown = -1;
    public int presses;
    public int backPresses;
    private bool _focused = true;

    protected override void Update()
    {
        if (beat is not null)
        {
            // Counts 30 steps a second through a cycle of 120, so the bar fills and empties in 4
            // seconds.
            int step = (int)(Time.unscaledTime * 30f) % (BeatSteps * 2);
            // Several frames can fall on the same step; skipping them avoids redrawing and
            // uploading an unchanged texture.
            if (step != _beatShown)
            {
                _beatShown = step;
                // Rises from 1 to 60 during steps 0 to 59, then falls: step 60 gives 59 and step
                // 119 gives 0.
                int filled = step < BeatSteps ? step + 1 : BeatSteps * 2 - step - 1;
                for (int x = 0; x < BeatSteps; x++)
                    beat[x, 0] = x < filled ? new Color(96, 200, 240) : new Color(52, 62, 80);
                // Called after the whole row is written, to tell the backend that the pixels
                // differ from those it uploaded.
                beat.MarkChanged();
            }
        }
        if (Input.GetKeyUp(Key.Escape))
        {
            backPresses++;
            Refresh();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only pausing shows the overlay; losing focus just adds a note to the status line.
        overlay?.SetActive(paused);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        _focused = hasFocus;
        Refresh();
    }

    public void ResetBodies()
    {
        foreach (var (t, rb, start) in bodies)
        {
            t.position = start;
            t.rotation = Quaternion.Identity;
            // Both velocities have to be cleared too, or the bodies would drift off again from
            // their starting places.
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        // Otherwise the trail could still show points from before the jump.
        trail?.Clear();
    }

    public void Refresh()
    {
        // Focus changes and key presses may call this at any time, so it tolerates a status text
        // that has not been set yet.
        if (status is null) return;
        status.text = $"presses {presses}   back {backPresses}{(_focused ? "" : "   (no focus)")}";
    }
}

/// <summary>Press on the disc, pull back, let go: it shoots the other way, like a catapult.</summary>
internal sealed class FlickDisc : Behaviour
{
    public const float MaxPull = 3f;
    public const float Power = 9f;
    public GameObject? aim;
    public GameObject? halo;
    public AudioClip? knock;
    private Rigidbody? _body;
    private AudioSource? _audio;
    private bool _dragging;
    private Vector2 _pull;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _audio = GetComponent<AudioSource>();
    }

    protected override void OnMouseDown()
    {
        _dragging = true;
        _pull = Vector2.Zero;
        halo?.SetActive(true);
        Follow();
    }

    protected override void LateUpdate()
    {
        // The disc can still be moving while it is held, so the halo is moved after it in each
        // frame of a drag.
        if (!_dragging) return;
        Follow();
        var p = transform.position;
        DebugDraw.DrawLine(p, p + new Vector3(_pull, 0f), new Color(255, 80, 80));
    }

    private void Follow()
    {
        if (halo is null) return;
        var p = transform.position;
        halo.transform.position = new Vector3(p.X, p.Y, -0.015f); // on the floor, behind the disc
    }

    protected override void OnMouseDrag()
    {
        if (!_dragging || Camera.main is not { } cam) return;
        var p = transform.position;
        // The depth passed is the distance from the camera to the disc's plane, -0.15 + 10 = 9.85
        // for this disc, so the world point lies at the disc's own z and the pull can be measured
        // in x and y.
        var world = cam.ScreenToWorldPoint(new Vector3(Input.mousePosition.X, Input.mousePosition.Y, p.Z - cam.transform.position.Z));
        var pull = new Vector2(world.X - p.X, world.Y - p.Y);
        float len = pull.Length();
        // Shortens the pull but keeps its direction: a length of 5 is scaled by 3 / 5. The shot's
        // strength is capped by this.
        if (len > MaxPull) pull *= MaxPull / len;
        _pull = pull;
        ShowAim();
    }

    protected override void OnMouseUp()
    {
        if (!_dragging) return;
        _dragging = false;
        aim?.SetActive(false);
        halo?.SetActive(false);
        // A pull under 0.25 counts as a plain click and gives no shot. ShowAim uses the same
        // limit, so the arrow is visible just when letting go would shoot; change both together.
        if (_pull.Length() < 0.25f || _body is null) return;
        // The mass factor cancels in the impulse, so the speed gained depends on the pull alone: 9
        // times its length, at most 27 units a second.
        _body.AddImpulse(new Vector3(-_pull * Power * _body.mass, 0f));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_audio is null || knock is null || _body is null) return;
        float speed = _body.velocity.Length();
        // Loudness follows this disc's own speed, whatever it hit: 7 gives half volume, 14 or more
        // gives full, and slow touches up to 0.8 stay silent.
        if (speed > 0.8f) _audio.PlayOneShot(knock, Math.Min(1f, speed / 14f));
    }

    private void ShowAim()
    {
        if (aim is null) return;
        float len = _pull.Length();
        // Also keeps the division below away from a zero length.
        if (len < 0.25f) { aim.SetActive(false); return; }
        aim.SetActive(true);
        var dir = -_pull / len;
        var p = transform.position;
        // Grows from 1.1 at the shortest pull shown to 4.4 at the longest.
        float shown = 0.8f + len * 1.2f;
        // The quad is placed by its centre, so half its length is added to 0.7, the red disc's
        // radius; the arrow's tail then stays at the disc's rim however long it gets.
        aim.transform.position = new Vector3(p.X + dir.X * (0.7f + shown * 0.5f), p.Y + dir.Y * (0.7f + shown * 0.5f), -0.9f);
        aim.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
        aim.transform.localScale = new Vector3(shown, 0.45f, 1f);
    }
}

/// <summary>A box in the world that acts as a button: it changes colour and text and beeps.</summary>
internal sealed class WorldButton : Behaviour
{
    public MeshRenderer? box;
    public TextMesh? label;
    public AudioSource? source;
    public AudioClip? tone;
    public EngineCheckController? controller;
    private bool _lit;

    protected override void OnMouseDown()
    {
        // Each press flips the colour, while the count on the label keeps rising.
        _lit = !_lit;
        if (box is not null) box.material.color = _lit ? EngineCheckScreen.ButtonLit : EngineCheckScreen.ButtonIdle;
        if (controller is not null)
        {
            controller.presses++;
            controller.Refresh();
            if (label is not null) label.text = $"Pressed {controller.presses}";
        }
        if (source is not null && tone is not null) source.PlayOneShot(tone);
    }
}

/// <summary>Turns the sphere about a tilted axis so its map can be seen going round.</summary>
internal sealed class Spin : Behaviour
{
    private static readonly Quaternion Tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);

    protected override void Update()
    {
        // The angle comes from the total time instead of being added up per frame, so no error
        // builds up; at 0.8 radians a second a turn takes about 7.9 seconds.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.time * 0.8f);
        // The right-hand rotation applies first: the sphere spins about its own y axis and the
        // result is then tilted. Swapped, the tilted sphere would swing its poles round the
        // upright axis.
        transform.rotation = Tilt * turn;
    }
}
