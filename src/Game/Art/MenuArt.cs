using System.Runtime.CompilerServices;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// The pictures and sounds of the menu-side screens, made in code on demand (see
/// <see cref="ArtPieces"/>): the first menu frame waits only for what it shows; what only the
/// match setup needs is made when that screen first opens.
/// </summary>
public sealed class MenuArt
{
    private static readonly Lazy<MenuArt> SharedArt = new(() => new MenuArt(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<SetupArt> SharedSetup = new(() => new SetupArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>What the menu shows; thread-safe.</summary>
    public static MenuArt Shared => SharedArt.Value;
    /// <summary>What the match setup adds; thread-safe.</summary>
    public static SetupArt Setup => SharedSetup.Value;

    internal MenuArt(ArtSource? source = null)
    {
        var p = Pieces = new ArtPieces("menu", source ?? ArtSource.Current);
        Background = p.Texture("menu_background", 1024, 466, MenuPictures.Background);
        Logo = p.Texture("menu_logo", 1024, 300, MenuPictures.Logo);
        RoundButton = p.Texture("round_button", 128, 128, MenuPictures.RoundPlate);
        Gear = p.Texture("icon_gear", 128, 128, MenuPictures.GearIcon);
        Power = p.Texture("icon_power", 128, 128, MenuPictures.PowerIcon);
        Close = p.Texture("icon_close", 128, 128, MenuPictures.CloseIcon);
        Trophy = p.Texture("icon_trophy", 128, 128, MenuPictures.TrophyIcon);
        Coin = p.Texture("icon_coin", 128, 128, MenuPictures.CoinIcon);
        Online = p.Texture("icon_online", 128, 128, OnlinePictures.Icon);
        Pill = p.Texture("badge_pill", 256, 64, MenuPictures.Pill);
        SwitchTrack = p.Texture("switch_track", 128, 64, MenuPictures.SwitchTrack);
        SwitchKnob = p.Texture("switch_knob", 64, 64, MenuPictures.SwitchKnob);
        Glow = p.Texture("button_glow", 256, 96, MenuPictures.Glow);
    }

    internal ArtPieces Pieces { get; }

    /// <summary>1024×466 night stadium: sky, floodlights, crowd and a pitch in perspective; fills a 2.2:1 view.</summary>
    public Texture Background { get; }
    /// <summary>1024×300 "DISCHETTO" with "TABLE FOOTBALL" on a ribbon under it.</summary>
    public Texture Logo { get; }
    /// <summary>256×96 white rounded button, for tinting (the match screen's shape).</summary>
    public Texture ButtonBase => CommonArt.ButtonBase;
    /// <summary>512×256 dark translucent panel with a light border (the match screen's).</summary>
    public Texture Panel => CommonArt.Panel;
    /// <summary>128×128 white round button with a soft shadow, for tinting.</summary>
    public Texture RoundButton { get; }
    /// <summary>128×128 white icons on clear.</summary>
    public Texture Gear { get; }
    public Texture Power { get; }
    public Texture Close { get; }
    /// <summary>128×128 coloured badges.</summary>
    public Texture Trophy { get; }
    public Texture Coin { get; }
    /// <summary>128×128 white picture of two discs joined by waves: the online tile.</summary>
    public Texture Online { get; }
    /// <summary>256×64 dark translucent capsule behind a badge's number.</summary>
    public Texture Pill { get; }
    /// <summary>128×64 white capsule and 64×64 white knob with a shadow: the on/off switch.</summary>
    public Texture SwitchTrack { get; }
    public Texture SwitchKnob { get; }
    /// <summary>256×96 soft white halo, for additive glows behind buttons.</summary>
    public Texture Glow { get; }
    /// <summary>The match ball's skin.</summary>
    public Texture Ball => CommonArt.Ball;
    public AudioClip Tap => CommonArt.Tap;
}

/// <summary>The menu's pictures, each drawn on its own.</summary>
internal static class MenuPictures
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Texture Background()
    {
        const int w = 1024, h = 466;
        const float horizon = h * 0.47f, crowdTop = h * 0.30f;
        var c = new PixelCanvas(w, h);
        var skyTop = ColorF.Rgb(6, 10, 24);
        var skyLow = ColorF.Rgb(22, 36, 70);
        var nearGrass = ColorF.Rgb(40, 120, 52);
        var farGrass = ColorF.Rgb(20, 64, 34);
        // floodlights just above the picture: only their light shows
        (float x, float y)[] lights = [(w * 0.2f, -h * 0.06f), (w * 0.8f, -h * 0.06f)];

        ColorF Shade(float px, float py)
        {
            ColorF col;
            if (py < horizon)
            {
                col = ColorF.Lerp(skyTop, skyLow, Math.Clamp(py / horizon, 0f, 1f));
                if (py > crowdTop)
                {
                    // the crowd: rows of heads, nearer rows lighter, a few shirts catching the light
                    float v = (py - crowdTop) / (horizon - crowdTop);
                    const float cell = 6f;
                    float row = MathF.Floor(py / cell);
                    float shift = FieldArt.Hash((int)row, 7) * cell;
                    float col0 = MathF.Floor((px + shift) / cell);
                    float hx = (col0 + 0.5f) * cell - shift + (FieldArt.Hash((int)col0, (int)row) - 0.5f) * cell * 0.4f;
                    float hy = (row + 0.45f) * cell;
                    float head = Sdf.Circle(px, py, hx, hy, cell * 0.36f);
                    float n = FieldArt.Hash((int)row, (int)col0);
                    var shirt = n > 0.9f ? ColorF.Rgb(220, 190, 90) : n > 0.8f ? ColorF.Rgb(80, 150, 230) : n > 0.7f ? ColorF.Rgb(200, 70, 70) : ColorF.Rgb(70, 76, 96);
                    var crowd = ColorF.Lerp(ColorF.Rgb(14, 18, 30), shirt.Scale(0.55f), Sdf.Coverage(head * 1.5f));
                    float edge = Sdf.SmoothStep(0f, 0.1f, v);
                    col = ColorF.Lerp(col, crowd.Scale(0.55f + 0.45f * v), edge);
                }
            }
            else
            {
                // the pitch seen from the stands: depth 1 at the bottom edge, growing toward the horizon
                float d = (py - horizon) / (h - horizon);
                float z = 1f / MathF.Max(d, 0.02f);
                float wx = (px - w * 0.5f) / (w * 0.5f) * z * 2.2f;
                bool stripe = ((int)MathF.Floor(z * 1.6f) & 1) == 0;
                col = ColorF.Lerp(nearGrass, farGrass, Math.Clamp((z - 1f) / 9f, 0f, 1f));
                if (stripe) col = col.Scale(1.12f);
                float line = 0.035f;
                float lines = MathF.Abs(z - 3.2f) - line;                                       // halfway line
                lines = MathF.Min(lines, MathF.Abs(MathF.Sqrt(wx * wx + (z - 3.2f) * (z - 3.2f)) - 1.1f) - line); // centre circle
                lines = MathF.Min(lines, MathF.Abs(MathF.Abs(wx) - 4.6f) - line);                  // touchlines
                if (lines < 0f) col = ColorF.Lerp(col, ColorF.Rgb(220, 236, 220), 0.75f);
                // the floodlights' pools on the grass
                float glow = MathF.Exp(-(wx * wx) / 18f) * MathF.Exp(-MathF.Abs(z - 3.5f) / 4f);
                col = ColorF.Lerp(col, ColorF.Rgb(140, 210, 140), 0.25f * glow);
            }
            foreach (var (lx, ly) in lights)
            {
                float dx = px - lx, dy = py - ly;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float bloom = MathF.Exp(-r / 90f) * 0.5f + MathF.Exp(-r / 300f) * 0.22f;
                col = new ColorF(MathF.Min(1f, col.R + bloom * 0.95f), MathF.Min(1f, col.G + bloom * 0.95f), MathF.Min(1f, col.B + bloom * 0.85f));
            }
            // a vignette pulls the eye to the middle, where the buttons are
            float vx = (px - w * 0.5f) / (w * 0.5f), vy = (py - h * 0.5f) / (h * 0.5f);
            return col.Scale(1f - 0.45f * Math.Clamp(vx * vx * 0.5f + vy * vy * 0.5f, 0f, 1f));
        }

        // rows in parallel; only the pitch, with its lines and stripes, needs four samples a pixel
        Parallel.For(0, h, y =>
        {
            bool pitch = y + 1 >= horizon;
            for (int x = 0; x < w; x++)
            {
                if (!pitch)
                {
                    c.Set(x, y, Shade(x + 0.5f, y + 0.5f));
                    continue;
                }
                float r = 0f, g = 0f, b = 0f;
                for (int j = 0; j < 2; j++)
                    for (int i = 0; i < 2; i++)
                    {
                        var s = Shade(x + 0.25f + 0.5f * i, y + 0.25f + 0.5f * j);
                        r += s.R; g += s.G; b += s.B;
                    }
                c.Set(x, y, new ColorF(r * 0.25f, g * 0.25f, b * 0.25f));
            }
        });

        return c.ToTexture("menu_background");
    }

    internal static Texture Logo()
    {
        const int w = 1024, h = 300;
        var c = new PixelCanvas(w, h);
        // ribbon in the two sides' colours under the title
        const float ry = 236f;
        float[] ribbon = [250, ry - 26, 774, ry - 26, 752, ry + 26, 272, ry + 26];
        c.FillShape((x, y) => Sdf.Polygon(x, y, ribbon) - 3f, ColorF.Rgb(8, 12, 30, 0.8f), 240, ry - 34, 784, ry + 34);
        c.FillShape((x, y) => Sdf.Polygon(x, y, ribbon), (x, _) =>
        {
            float t = Math.Clamp((x - 250f) / 524f, 0f, 1f);
            var yellow = ColorF.Rgb(255, 204, 40);
            var blue = ColorF.Rgb(60, 170, 255);
            float k = Sdf.SmoothStep(0.46f, 0.54f, t);
            return ColorF.Lerp(yellow, blue, k);
        }, 246, ry - 30, 778, ry + 30);
        PictureArt.FancyText(c, "TABLE FOOTBALL", w / 2f, ry + 1f, 30f, 480f, ColorF.Rgb(20, 24, 44), ColorF.Rgb(20, 24, 44),
            ColorF.Rgb(255, 255, 255, 0.6f), 2f, 2.1f, 0f);
        PictureArt.FancyText(c, "DISCHETTO", w / 2f, 104f, 150f, w - 40f, ColorF.Rgb(255, 255, 255), ColorF.Rgb(255, 196, 40),
            ColorF.Rgb(10, 20, 60), 9f, 2.4f, 0.12f);
        return c.ToTexture("menu_logo");
    }

    internal static Texture RoundPlate()
    {
        const int s = 128;
        const float cx = s / 2f, cy = 62f, r = 54f;
        var mask = new Mask(s, s);
        mask.Add((x, y) => Sdf.Circle(x, y, cx, cy, r), 0, 0, s, s);
        var c = new PixelCanvas(s, s);
        c.Composite(mask.Shifted(0, 4).Blurred(3), ColorF.Black.WithAlpha(0.45f));
        c.FillShape((x, y) => Sdf.Circle(x, y, cx, cy, r), (_, y) => ColorF.Lerp(ColorF.White, ColorF.Rgb(200, 204, 212), Math.Clamp((y - cy + r) / (2 * r), 0f, 1f)));
        c.FillShape((x, y) => MathF.Max(Sdf.Circle(x, y, cx, cy - 16, r - 16), Sdf.Circle(x, y, cx, cy, r) + 5f),
            ColorF.White.WithAlpha(0.35f));
        c.FillShape((x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, r) + 1.2f) - 1.2f, ColorF.Rgb(150, 152, 160));
        return c.ToTexture("round_button");
    }

    internal static Texture GearIcon()
    {
        const int s = 128;
        const float c0 = s / 2f;
        static float Shape(float x, float y)
        {
            float dx = x - c0, dy = y - c0;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // eight square-ish teeth on a ring, a hole in the middle
            float teeth = Sdf.SmoothStep(-0.25f, 0.25f, MathF.Cos(a * 8f)) * 11f;
            float outer = r - (36f + teeth);
            return MathF.Max(outer, 16f - r);
        }
        var c = new PixelCanvas(s, s);
        c.FillShape(Shape, ColorF.White);
        return c.ToTexture("icon_gear");
    }

    internal static Texture PowerIcon()
    {
        const int s = 128;
        const float c0 = s / 2f;
        static float Shape(float x, float y)
        {
            float ring = Sdf.Ring(x, y, c0, c0 + 4, 36, 6.5f);
            // open the ring at the top, where the bar stands
            float dx = x - c0, dy = y - (c0 + 4);
            float gap = MathF.Atan2(dx, -dy);
            if (MathF.Abs(gap) < 0.55f && dy < 0) ring = MathF.Max(ring, 8f - MathF.Abs(dx));
            float bar = Sdf.Segment(x, y, c0, c0 - 42, c0, c0 - 2) - 6.5f;
            return MathF.Min(ring, bar);
        }
        var c = new PixelCanvas(s, s);
        c.FillShape(Shape, ColorF.White);
        return c.ToTexture("icon_power");
    }

    internal static Texture CloseIcon()
    {
        const int s = 128;
        const float c0 = s / 2f;
        static float Shape(float x, float y) => MathF.Min(Sdf.Segment(x, y, c0 - 26, c0 - 26, c0 + 26, c0 + 26),
            Sdf.Segment(x, y, c0 - 26, c0 + 26, c0 + 26, c0 - 26)) - 7f;
        var c = new PixelCanvas(s, s);
        c.FillShape(Shape, ColorF.White);
        return c.ToTexture("icon_close");
    }

    internal static Texture TrophyIcon()
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        PictureArt.Trophy(c, s / 2f, 76f, 1.15f);
        return c.ToTexture("icon_trophy");
    }

    internal static Texture CoinIcon()
    {
        const int s = 128;
        const float c0 = s / 2f, r = 48f;
        var c = new PixelCanvas(s, s);
        c.FillShape((x, y) => Sdf.Circle(x, y, c0, c0 + 3, r) - 3f, ColorF.Rgb(90, 50, 0, 0.7f));
        c.FillShape((x, y) => Sdf.Circle(x, y, c0, c0, r), (_, y) => ColorF.Lerp(ColorF.Rgb(255, 236, 130), ColorF.Rgb(224, 146, 16), Math.Clamp((y - c0 + r) / (2 * r), 0f, 1f)));
        c.FillShape((x, y) => MathF.Abs(Sdf.Circle(x, y, c0, c0, r - 9f)) - 2.5f, ColorF.Rgb(190, 120, 10, 0.9f));
        var star = Sdf.StarPoints(c0, c0 + 2, 24, 10);
        c.FillShape((x, y) => Sdf.Polygon(x, y, star), ColorF.Rgb(255, 250, 210), c0 - 28, c0 - 28, c0 + 28, c0 + 28);
        return c.ToTexture("icon_coin");
    }

    internal static Texture Pill()
    {
        const int w = 256, h = 64;
        var c = new PixelCanvas(w, h);
        static float Shape(float x, float y) => Sdf.RoundRect(x, y, w / 2f, h / 2f, w / 2f - 3f, h / 2f - 3f, h / 2f - 3f);
        c.FillShape(Shape, ColorF.Rgb(8, 12, 26, 0.72f));
        c.FillShape((x, y) => MathF.Abs(Shape(x, y) + 1.5f) - 1.2f, ColorF.Rgb(255, 255, 255, 0.28f));
        return c.ToTexture("badge_pill");
    }

    internal static Texture SwitchTrack()
    {
        const int w = 128, h = 64;
        var c = new PixelCanvas(w, h);
        static float Shape(float x, float y) => Sdf.RoundRect(x, y, w / 2f, h / 2f, w / 2f - 3f, h / 2f - 3f, h / 2f - 3f);
        c.FillShape(Shape, ColorF.White);
        c.FillShape((x, y) => MathF.Max(Shape(x, y), y - h * 0.45f), ColorF.Rgb(0, 0, 0, 0.12f));
        return c.ToTexture("switch_track");
    }

    internal static Texture SwitchKnob()
    {
        const int s = 64;
        const float c0 = s / 2f;
        var mask = new Mask(s, s);
        mask.Add((x, y) => Sdf.Circle(x, y, c0, c0, 24f), 0, 0, s, s);
        var c = new PixelCanvas(s, s);
        c.Composite(mask.Shifted(0, 2).Blurred(2), ColorF.Black.WithAlpha(0.4f));
        c.FillShape((x, y) => Sdf.Circle(x, y, c0, c0, 24f), (_, y) => ColorF.Lerp(ColorF.White, ColorF.Rgb(214, 218, 226), y / (float)s));
        return c.ToTexture("switch_knob");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Texture Glow()
    {
        const int w = 256, h = 96;
        var c = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = Sdf.RoundRect(x + 0.5f, y + 0.5f, w / 2f, h / 2f, w / 2f - 30f, h / 2f - 30f, 16f);
                float a = d <= 0f ? 1f : MathF.Exp(-(d * d) / 160f);
                c.Set(x, y, ColorF.White.WithAlpha(a * Sdf.SmoothStep(0f, 6f, MathF.Min(MathF.Min(x, w - 1 - x), MathF.Min(y, h - 1 - y)))));
            }
        return c.ToTexture("button_glow");
    }
}

/// <summary>What the match setup screen shows beyond the menu's pictures.</summary>
public sealed class SetupArt
{
    internal SetupArt()
    {
        var p = Pieces = new ArtPieces("setup");
        var diagrams = new Texture[Data.FormationManager.formations];
        var mirrored = new Texture[diagrams.Length];
        for (int i = 0; i < diagrams.Length; i++)
        {
            int f = i;
            diagrams[f] = p.Texture($"formation_{f}", 192, 128, () => FormationDiagram(f, false));
            mirrored[f] = p.Texture($"formation_{f}_mirrored", 192, 128, () => FormationDiagram(f, true));
        }
        FormationDiagrams = Array.AsReadOnly(diagrams);
        MirroredFormationDiagrams = Array.AsReadOnly(mirrored);
        ArrowLeft = p.Texture("arrow_left", 128, 128, () => Chevron(false));
        ArrowRight = p.Texture("arrow_right", 128, 128, () => Chevron(true));
    }

    internal ArtPieces Pieces { get; }

    /// <summary>One 192×128 half-pitch picture per formation, the five slots as discs, attacking to the right.</summary>
    public IReadOnlyList<Texture> FormationDiagrams { get; }
    /// <summary>The same attacking to the left, for the second side.</summary>
    public IReadOnlyList<Texture> MirroredFormationDiagrams { get; }
    /// <summary>128×128 white chevrons on clear, for the selectors' arrow buttons.</summary>
    public Texture ArrowLeft { get; }
    public Texture ArrowRight { get; }

    internal static Texture Chevron(bool right)
    {
        const int s = 128;
        const float c0 = s / 2f;
        float k = right ? 1f : -1f;
        float Shape(float x, float y) => MathF.Min(Sdf.Segment(x, y, c0 - 10 * k, c0 - 24, c0 + 12 * k, c0),
            Sdf.Segment(x, y, c0 + 12 * k, c0, c0 - 10 * k, c0 + 24)) - 7f;
        var c = new PixelCanvas(s, s);
        c.FillShape(Shape, ColorF.White);
        return c.ToTexture(right ? "arrow_right" : "arrow_left");
    }

    /// <summary>
    /// Half a pitch from the own goal line to the halfway line, with the slots of the formation table
    /// as discs. The table's x runs from −19 (goal line) to 0; y from about −9 to 9.
    /// </summary>
    internal static Texture FormationDiagram(int formation, bool mirrored)
    {
        const int w = 192, h = 128;
        const float m = 8f;
        var c = new PixelCanvas(w, h);
        float ToX(float x) { float u = (x + 19.5f) / 20f; return m + (mirrored ? 1f - u : u) * (w - 2 * m); }
        float ToY(float y) => h / 2f - y / 19f * (h - 2 * m);
        static float Plate(float x, float y) => Sdf.RoundRect(x, y, w / 2f, h / 2f, w / 2f - 2f, h / 2f - 2f, 10f);
        c.FillShape(Plate, (_, y) => ColorF.Lerp(ColorF.Rgb(44, 132, 60), ColorF.Rgb(30, 100, 46), y / (float)h));
        var line = ColorF.Rgb(230, 244, 230, 0.7f);
        float goalX = ToX(-19f), halfX = ToX(0f);
        c.FillShape((x, y) => MathF.Abs(x - goalX) - 1.2f, line, goalX - 3, m, goalX + 3, h - m);
        c.FillShape((x, y) => MathF.Abs(x - halfX) - 1.2f, line, halfX - 3, m, halfX + 3, h - m);
        c.FillShape((x, y) => MathF.Abs(Sdf.Circle(x, y, halfX, h / 2f, 22f)) - 1.2f, line);
        float boxX = ToX(-13.5f);
        c.FillShape((x, y) => MathF.Abs(Sdf.RoundRect(x, y, (goalX + boxX) / 2f, h / 2f, MathF.Abs(boxX - goalX) / 2f, 30f, 0f)) - 1.2f, line);
        var fill = mirrored ? ColorF.Rgb(90, 200, 255) : ColorF.Rgb(255, 214, 64);
        for (int i = 0; i < 5; i++)
        {
            var p = Data.FormationManager.getPositionInFormation(formation, i);
            float px = ToX(p.X), py = ToY(p.Y - Data.FormationManager.yFixer);
            c.FillShape((x, y) => Sdf.Circle(x, y, px, py + 1.5f, 9f), ColorF.Rgb(0, 0, 0, 0.45f), px - 12, py - 10, px + 12, py + 13);
            c.FillShape((x, y) => Sdf.Circle(x, y, px, py, 9f), fill, px - 11, py - 11, px + 11, py + 11);
            c.FillShape((x, y) => MathF.Abs(Sdf.Circle(x, y, px, py, 8f)) - 1f, ColorF.Rgb(20, 24, 40, 0.8f), px - 11, py - 11, px + 11, py + 11);
        }
        return c.ToTexture($"formation_{formation}{(mirrored ? "_mirrored" : "")}");
    }
}

/// <summary>
/// The menu-side screens' music loop. It is made when it is first played (or read), so a game
/// without a sound device, or with the music off, never spends the time or the memory; it can let
/// go of its samples once the sound backend holds its own copy.
/// </summary>
public static class MenuMusic
{
    /// <summary>The loop's own set, beside the menu's pictures.</summary>
    internal static ArtPieces Pieces { get; } = new("menu");

    private static readonly Task<AudioClip> s_clip = Task.FromResult(Pieces.Clip("menu_music", MusicArt.LoopSeconds, MusicArt.MenuMusic));

    /// <summary>The loop, complete with its length (its samples are made on demand); absent when this build has no music.</summary>
    public static Task<AudioClip>? Clip => s_clip;
}
