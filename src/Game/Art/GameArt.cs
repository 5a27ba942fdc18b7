using System.Collections.ObjectModel;
using System.Diagnostics;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// Every picture and sound of the match screen, made in code once and shared. Building runs the
/// pieces in parallel; each piece has its own fixed seed, so the result is identical every run.
/// </summary>
public sealed class GameArt
{
    private static readonly Lazy<GameArt> SharedArt = new(() => new GameArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one set the game uses; built on first access, thread-safe.</summary>
    public static GameArt Shared => SharedArt.Value;

    /// <summary>Builds a fresh set (tests compare two builds to prove they match).</summary>
    internal GameArt(bool parallel = true)
    {
        var clock = Stopwatch.StartNew();
        var flags = new Texture[FlagArt.Count];
        var results = new Texture[PictureArt.ResultTexts.Length];
        var unitHits = new AudioClip[3];
        var roars = new AudioClip[2];
        var accents = new AudioClip[2];
        var chants = new AudioClip[3];
        Texture? pitch = null, stands = null, ball = null, ring = null, power = null, arrow = null,
            pointer = null, panel = null, bar = null, banner = null, button = null;
        AudioClip? start = null, finish = null, ambience = null, post = null, general = null, tap = null, coin = null;

        var jobs = new List<Action>
        {
            // Slowest first so the parallel run is not left waiting on a late starter.
            () => ambience = SoundArt.CrowdAmbience(),
            () => chants[0] = SoundArt.CrowdChant(0),
            () => chants[1] = SoundArt.CrowdChant(1),
            () => chants[2] = SoundArt.CrowdChant(2),
            () => roars[0] = SoundArt.GoalRoar(0),
            () => roars[1] = SoundArt.GoalRoar(1),
            () => pitch = FieldArt.Pitch(),
            () => banner = PictureArt.GoalBanner(),
            () => stands = FieldArt.Stands(),
            () => accents[0] = SoundArt.GoalAccent(0),
            () => accents[1] = SoundArt.GoalAccent(1),
            () => start = SoundArt.StartWhistle(),
            () => finish = SoundArt.FinishWhistle(),
            () => ball = FieldArt.Ball(),
            () => ring = UiArt.SelectionRing(),
            () => power = UiArt.PowerCircle(),
            () => arrow = UiArt.Arrow(),
            () => pointer = UiArt.PointerMarker(),
            () => panel = UiArt.Panel(),
            () => bar = UiArt.BarFill(),
            () => button = UiArt.ButtonBase(),
            () => post = SoundArt.BallHitPost(),
            () => general = SoundArt.UnitGeneralHit(),
            () => tap = SoundArt.Tap(),
            () => coin = SoundArt.Coin(),
        };
        for (int i = 0; i < flags.Length; i++)
        {
            int id = i;
            jobs.Add(() => flags[id] = FlagArt.Build(id));
        }
        for (int i = 0; i < results.Length; i++)
        {
            int id = i;
            jobs.Add(() => results[id] = PictureArt.Result(id));
        }
        for (int i = 0; i < unitHits.Length; i++)
        {
            int id = i;
            jobs.Add(() => unitHits[id] = SoundArt.UnitBallHit(id));
        }

        if (parallel) Parallel.Invoke(jobs.ToArray());
        else foreach (var job in jobs) job();

        TeamFlags = Array.AsReadOnly(flags);
        ResultPictures = Array.AsReadOnly(results);
        Pitch = pitch!; Stands = stands!; Ball = ball!; SelectionRing = ring!; PowerCircle = power!;
        Arrow = arrow!; PointerMarker = pointer!; Panel = panel!; BarFill = bar!; GoalBanner = banner!; ButtonBase = button!;

        StartWhistle = start!; FinishWhistle = finish!; CrowdAmbience = ambience!;
        CrowdChants = Array.AsReadOnly(chants);
        GoalSfx = Array.AsReadOnly(roars);
        GoalHappenedSfx = Array.AsReadOnly(accents);
        BallHitPost = post!;
        UnitBallHit = Array.AsReadOnly(unitHits);
        UnitGeneralHit = general!; Tap = tap!; Coin = coin!;
        BuildTime = clock.Elapsed;
    }

    /// <summary>How long building this set took.</summary>
    internal TimeSpan BuildTime { get; }

    // ---- textures ---------------------------------------------------------------------------

    /// <summary>Twenty 128×128 flags, index = team id; the design reads inside the inscribed circle (disc top).</summary>
    public IReadOnlyList<Texture> TeamFlags { get; }
    /// <summary>1280×720 striped grass, no markings.</summary>
    public Texture Pitch { get; }
    /// <summary>1024×256 crowd on terraces, far rows at the top; repeats seamlessly left to right.</summary>
    public Texture Stands { get; }
    /// <summary>256×128 equirectangular ball skin.</summary>
    public Texture Ball { get; }
    /// <summary>128×128 white glowing ring, for tinting.</summary>
    public Texture SelectionRing { get; }
    /// <summary>256×256 white translucent strength circle, for tinting.</summary>
    public Texture PowerCircle { get; }
    /// <summary>256×64 white arrow pointing to +x, for tinting.</summary>
    public Texture Arrow { get; }
    /// <summary>64×64 white crosshair with dark outline.</summary>
    public Texture PointerMarker { get; }
    /// <summary>512×256 dark translucent rounded panel with a light border.</summary>
    public Texture Panel { get; }
    /// <summary>256×32 white-ish horizontal bar, for tinting.</summary>
    public Texture BarFill { get; }
    /// <summary>Five 512×256 pictures: "YOU WIN!", "YOU LOSE", "PLAYER 1 WINS", "PLAYER 2 WINS", "DRAW".</summary>
    public IReadOnlyList<Texture> ResultPictures { get; }
    /// <summary>1024×256 "GOAL!" banner.</summary>
    public Texture GoalBanner { get; }
    /// <summary>256×96 white rounded button, for tinting.</summary>
    public Texture ButtonBase { get; }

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
    public AudioClip Tap { get; }
    public AudioClip Coin { get; }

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
