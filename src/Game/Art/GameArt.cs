using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// Every picture and sound of the match screen, made in code on demand and shared (see
/// <see cref="ArtPieces"/>). Each piece has its own fixed seed, so it comes out the same every run,
/// whichever thread makes it and in whatever order.
/// </summary>
public sealed class GameArt
{
    private static readonly Lazy<GameArt> SharedArt = new(() => new GameArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one set the game uses; its pieces are made when first needed, thread-safe.</summary>
    public static GameArt Shared => SharedArt.Value;

    /// <summary>A fresh set, nothing made yet (tests compare two sets to prove they match), from <paramref name="source"/> or the current source.</summary>
    internal GameArt(ArtSource? source = null)
    {
        var p = Pieces = new ArtPieces("match", source ?? ArtSource.Current);
        var flags = new Texture[FlagArt.Count];
        for (int i = 0; i < flags.Length; i++)
        {
            int id = i;
            flags[i] = p.Texture($"flag_{id:00}", 128, 128, () => FlagArt.Build(id));
        }
        var results = new Texture[PictureArt.ResultTexts.Length];
        for (int i = 0; i < results.Length; i++)
        {
            int id = i;
            results[i] = p.Texture($"result_{id}", 512, 256, () => PictureArt.Result(id));
        }
        TeamFlags = Array.AsReadOnly(flags);
        ResultPictures = Array.AsReadOnly(results);
        Pitch = p.Texture("pitch", 1280, 720, FieldArt.Pitch);
        Stands = p.Texture("stands", 1024, 256, FieldArt.Stands);
        SelectionRing = p.Texture("selection_ring", 128, 128, UiArt.SelectionRing);
        PowerCircle = p.Texture("power_circle", 256, 256, UiArt.PowerCircle);
        Arrow = p.Texture("arrow", 256, 64, UiArt.Arrow);
        PointerMarker = p.Texture("pointer_marker", 64, 64, UiArt.PointerMarker);
        BarFill = p.Texture("bar_fill", 256, 32, UiArt.BarFill);
        GoalBanner = p.Texture("goal_banner", 1024, 256, PictureArt.GoalBanner);
        CircleLine = p.Texture("circle_line", 512, 512, () => ShapeArt.Ring("circle_line", 512, 6f));
        Spot = p.Texture("spot", 64, 64, () => ShapeArt.Dot("spot", 64));
        Net = p.Texture("net", 128, 256, () => ShapeArt.Net("net", 128, 256, 16));
        DiscRim = p.Texture("disc_rim", 256, 256, () => ShapeArt.Band("disc_rim", 256, 0.86f));
        StrongestBand = p.Texture("strongest_band", 256, 256, () => UiArt.StrongestBand(256, StrongestBandInnerShare));
        ChoiceRing = p.Texture("choice_ring", 256, 256, () => UiArt.ChoiceRing("choice_ring", 0.075f));
        ChoiceEdge = p.Texture("choice_edge", 256, 256, () => UiArt.ChoiceRing("choice_edge", 0.15f));

        CrowdAmbience = p.Clip("crowd_ambience", SoundArt.AmbienceLoopSeconds, SoundArt.CrowdAmbience);
        StartWhistle = p.Clip("start_whistle", 0.9f, SoundArt.StartWhistle);
        UnitBallHit = Array.AsReadOnly(new[]
        {
            p.Clip("unit_ball_hit_0", 0.16f, () => SoundArt.UnitBallHit(0)),
            p.Clip("unit_ball_hit_1", 0.16f, () => SoundArt.UnitBallHit(1)),
            p.Clip("unit_ball_hit_2", 0.16f, () => SoundArt.UnitBallHit(2)),
        });
        UnitGeneralHit = p.Clip("unit_general_hit", 0.24f, SoundArt.UnitGeneralHit);
        BallHitPost = p.Clip("ball_hit_post", 0.62f, SoundArt.BallHitPost);
        GoalSfx = Array.AsReadOnly(new[]
        {
            p.Clip("goal_roar_0", 3.1f, () => SoundArt.GoalRoar(0)),
            p.Clip("goal_roar_1", 3.1f, () => SoundArt.GoalRoar(1)),
        });
        GoalHappenedSfx = Array.AsReadOnly(new[]
        {
            p.Clip("air_horn", 1.55f, () => SoundArt.GoalAccent(0)),
            p.Clip("fanfare", 1.55f, () => SoundArt.GoalAccent(1)),
        });
        CrowdChants = Array.AsReadOnly(new[]
        {
            p.Clip("chant_oh", 5.4f, () => SoundArt.CrowdChant(0)),
            p.Clip("chant_claps", 4.6f, () => SoundArt.CrowdChant(1)),
            p.Clip("chant_anthem", 5.9f, () => SoundArt.CrowdChant(2)),
        });
        FinishWhistle = p.Clip("finish_whistle", 2.5f, SoundArt.FinishWhistle);
        Coin = p.Clip("coin", 0.55f, SoundArt.Coin);
        ShotClockTick = p.Clip("shot_clock_tick", 0.05f, SoundArt.ShotClockTick);
    }

    /// <summary>All of the set's own pieces (the shared ones are in <see cref="CommonArt"/>).</summary>
    internal ArtPieces Pieces { get; }

    // ---- textures ---------------------------------------------------------------------------

    /// <summary>Twenty 128×128 flags, index = team id; the design reads inside the inscribed circle (disc top).</summary>
    public IReadOnlyList<Texture> TeamFlags { get; }
    /// <summary>1280×720 striped grass, no markings.</summary>
    public Texture Pitch { get; }
    /// <summary>1024×256 crowd on terraces, far rows at the top; repeats seamlessly left to right.</summary>
    public Texture Stands { get; }
    /// <summary>256×128 equirectangular ball skin.</summary>
    public Texture Ball => CommonArt.Ball;
    /// <summary>128×128 white glowing ring, for tinting.</summary>
    public Texture SelectionRing { get; }
    /// <summary>256×256 white translucent strength circle, for tinting.</summary>
    public Texture PowerCircle { get; }
    /// <summary>256×64 white arrow pointing to +x, for tinting.</summary>
    public Texture Arrow { get; }
    /// <summary>64×64 white crosshair with dark outline.</summary>
    public Texture PointerMarker { get; }
    /// <summary>512×256 dark translucent rounded panel with a light border.</summary>
    public Texture Panel => CommonArt.Panel;
    /// <summary>256×32 white-ish horizontal bar, for tinting.</summary>
    public Texture BarFill { get; }
    /// <summary>Five 512×256 pictures: "YOU WIN!", "YOU LOSE", "PLAYER 1 WINS", "PLAYER 2 WINS", "DRAW".</summary>
    public IReadOnlyList<Texture> ResultPictures { get; }
    /// <summary>1024×256 "GOAL!" banner.</summary>
    public Texture GoalBanner { get; }
    /// <summary>256×96 white rounded button, for tinting.</summary>
    public Texture ButtonBase => CommonArt.ButtonBase;
    /// <summary>512×512 thin white ring: the centre circle and the shot's strongest pull.</summary>
    public Texture CircleLine { get; }
    /// <summary>64×64 white dot: the centre and penalty spots.</summary>
    public Texture Spot { get; }
    /// <summary>128×256 white mesh: a goal's net.</summary>
    public Texture Net { get; }
    /// <summary>256×256 outer band of a disc's face, tinted with its side's colour.</summary>
    public Texture DiscRim { get; }
    /// <summary>256×256 white band of the aim's strongest pulls, on the power circle's scale.</summary>
    public Texture StrongestBand { get; }

    /// <summary>
    /// The drawn strongest band's inner edge as a share of its outer edge. The flick's rules decide it
    /// (the narrowest band of any team, so what is drawn never takes in a weaker pull); the art keeps
    /// the number so it needs nothing of the match, and a test holds the two alike.
    /// </summary>
    public const float StrongestBandInnerShare = 0.9348437f;
    /// <summary>256×256 white ring round the disc the keys play, and the wider band of its dark edge.</summary>
    public Texture ChoiceRing { get; }
    public Texture ChoiceEdge { get; }

    // ---- sounds (44.1 kHz mono) -------------------------------------------------------------

    public AudioClip StartWhistle { get; }
    public AudioClip FinishWhistle { get; }
    /// <summary>Seamless 7 s loop.</summary>
    public AudioClip CrowdAmbience { get; }
    public IReadOnlyList<AudioClip> CrowdChants { get; }
    public IReadOnlyList<AudioClip> GoalSfx { get; }
    public IReadOnlyList<AudioClip> GoalHappenedSfx { get; }
    public AudioClip BallHitPost { get; }
    public IReadOnlyList<AudioClip> UnitBallHit { get; }
    public AudioClip UnitGeneralHit { get; }
    public AudioClip Tap => CommonArt.Tap;
    public AudioClip Coin { get; }
    /// <summary>The tick of a shot clock's last seconds.</summary>
    public AudioClip ShotClockTick { get; }

    // ---- lettering --------------------------------------------------------------------------

    /// <summary>
    /// Draws capitals, digits and common punctuation with the anti-aliased stroke font, centred on
    /// (centerX, centerY); <paramref name="height"/> is the visible letter height in pixels.
    /// Lower case is drawn as capitals, unknown characters as '?', '\n' starts a new line.
    /// Empty text, a non-positive or non-finite size or position draws nothing.
    /// </summary>
    public static void DrawText(Texture tex, string text, float centerX, float centerY, float height, Color color)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        if (!float.IsFinite(centerX) || !float.IsFinite(centerY) || !float.IsFinite(height) || height <= 0f) return;

        // Work only in the box the text can touch.
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        float halfW = StrokeFont.Measure(text, height) * 0.5f + 2f;
        float halfH = ((lines - 1) * height * 1.35f + height) * 0.5f + height * 0.3f + 2f;
        int x0 = (int)Math.Clamp(MathF.Floor(centerX - halfW), 0, tex.Width), x1 = (int)Math.Clamp(MathF.Ceiling(centerX + halfW), 0, tex.Width);
        int y0 = (int)Math.Clamp(MathF.Floor(centerY - halfH), 0, tex.Height), y1 = (int)Math.Clamp(MathF.Ceiling(centerY + halfH), 0, tex.Height);
        if (x1 <= x0 || y1 <= y0) return;

        var mask = new Mask(x1 - x0, y1 - y0);
        StrokeFont.Draw(mask, text, centerX - x0, centerY - y0, height);
        float srcA = color.A / 255f;
        var px = tex.Pixels;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float cov = mask.Values[(y - y0) * mask.Width + (x - x0)];
                if (cov <= 0f) continue;
                float a = srcA * cov;
                ref Color d = ref px[y * tex.Width + x];
                float da = d.A / 255f;
                float outA = a + da * (1f - a);
                float keep = da * (1f - a);
                d = new Color(
                    (byte)Math.Clamp((int)((color.R * a + d.R * keep) / outA + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)((color.G * a + d.G * keep) / outA + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)((color.B * a + d.B * keep) / outA + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)(outA * 255f + 0.5f), 0, 255));
            }
        tex.MarkChanged();
    }

    /// <summary>Width in pixels that <see cref="DrawText"/> would cover (widest line).</summary>
    public static float MeasureText(string text, float height) =>
        string.IsNullOrEmpty(text) || !float.IsFinite(height) || height <= 0f ? 0f : StrokeFont.Measure(text, height);
}
