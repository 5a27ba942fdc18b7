/*
 * Checks the path of pictures and sounds through real files: content written by ArtContent,
 * overrides found by ArtSource, and sheets from ArtGallery. Every test works in its own temporary
 * folder and listens to the log, which shows when a file was passed over; Dispose undoes both.
 * Small sets from Counted reveal whether a generator ran or a file was read, while the later tests
 * compare the game's full sets with what their generators make. The last one opens the screens and
 * looks their textures up in the catalogue.
 */
using Dischetto.Game.Art;
using Dischetto.Game.Data;

namespace Dischetto.Game.Tests.Art;

/// <summary>The art as files: the build's content, replacements a person drops in, and the gallery.</summary>
public sealed class ArtContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid gives each its own folder and
    /// parallel runs do not meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"dischetto-art-{Guid.NewGuid():N}");
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public ArtContentTests()
    {
        Directory.CreateDirectory(_dir);
        // The lock keeps the list whole if lines arrive from several threads at once.
        _sink = (_, line) => { lock (_log) _log.Add(line); };
        Log.lineWritten += _sink;
    }

    public void Dispose()
    {
        // The event outlives the test, so a handler left on it would keep this instance alive and
        // go on collecting other tests' lines.
        Log.lineWritten -= _sink;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Only builds the path; the folder does not exist until something writes to it.
    /// </summary>
    private string Folder(string name) => Path.Combine(_dir, name);

    private static void WritePng(string path, int w, int h, Color c)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var px = Enumerable.Repeat(c, w * h).ToArray();
        using var f = File.Create(path);
        Png.Write(f, w, h, px);
    }

    /// <summary>
    /// Sound files hold 16-bit samples, so a float comes back rounded. Sending the expected samples
    /// through the same rounding allows an exact comparison.
    /// </summary>
    private static float[] Pcm(float[] x) => x.Select(v => Wav.ToPcm16(v) / 32767f).ToArray();

    /// <summary>A set of one picture and one sound whose generators count their runs.</summary>
    private static (ArtPieces set, Func<int> runs) Counted(string name = "t", bool withSound = true)
    {
        // The returned function reads this captured variable, so it gives the count at the moment
        // it is called.
        int runs = 0;
        var set = new ArtPieces(name, new ArtSource(null, null));
        set.Texture("square", 4, 2, () =>
        {
            // Keeps the count exact even if generators run on several threads.
            Interlocked.Increment(ref runs);
            // Red takes 0, 60, 120 and 180 and green 0 and 90, so the eight pixels all differ and
            // a swapped row or column would show.
            return Texture.Generate("square", 4, 2, (x, y) => new Color((byte)(x * 60), (byte)(y * 90), 30));
        });
        // 441 samples at 44100 a second make the declared 0.01 seconds.
        if (withSound)
            set.Clip("beep", 0.01f, () => new AudioClip("beep", 44100, Enumerable.Range(0, 441).Select(i => MathF.Sin(i * 0.2f) * 0.5f).ToArray()));
        return (set, () => runs);
    }

    [Fact]
    public void The_content_is_written_once_for_a_version_and_again_when_the_version_changes()
    {
        string content = Folder("content");
        var (set, runs) = Counted();

        var first = ArtContent.Write(content, [set], "v1");
        Assert.True(first.Rebuilt);
        // One picture, one sound, and the picture's generator run exactly once.
        Assert.Equal((1, 1, 1), (first.Pictures, first.Sounds, runs()));
        Assert.Equal("v1", ArtContent.ReadVersion(content));
        Assert.True(File.Exists(Path.Combine(content, "t", "square.tex")));
        Assert.True(File.Exists(Path.Combine(content, "t", "beep.wav")));

        var again = ArtContent.Write(content, [set], "v1");
        Assert.False(again.Rebuilt);
        // Still one run in total: the second write with the same version did not call the
        // generator.
        Assert.Equal(1, runs());

        // a new version of the generators, which no longer make the sound: made afresh, the old file gone, nothing else touched
        File.WriteAllText(Path.Combine(content, "notes.txt"), "kept");
        // Lies in the set's own folder but was not written by ArtContent, so clearing the old
        // sound must pass it by.
        File.WriteAllText(Path.Combine(content, "t", "mine.wav"), "kept");
        // The set keeps the name "t", so it writes to the same folder as the first.
        var (fewer, fewerRuns) = Counted(withSound: false);
        var rebuilt = ArtContent.Write(content, [fewer], "v2");
        Assert.True(rebuilt.Rebuilt);
        Assert.Equal(1, fewerRuns());
        Assert.Equal("v2", ArtContent.ReadVersion(content));
        Assert.False(File.Exists(Path.Combine(content, "t", "beep.wav")));
        Assert.True(File.Exists(Path.Combine(content, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(content, "t", "mine.wav")));
        // The list names only the pieces of the latest build, with forward slashes on every
        // platform.
        Assert.Equal(["t/square.tex"], File.ReadAllLines(Path.Combine(content, ArtContent.ListFile)));
    }

    [Fact]
    public void The_game_reads_content_only_of_its_own_version_and_makes_in_memory_what_it_cannot_read()
    {
        string content = Folder("content");
        var (set, _) = Counted();
        ArtContent.Write(content, [set], "v1");
        // the file on disk, not the generator: a mark only the file has
        var square = Path.Combine(content, "t", "square.tex");
        // The generator paints the first pixel with red 0, green 0 and blue 30, so a pixel of 1,
        // 2, 3, 4 can only have come from the file.
        var marked = PixelFile.Read(square, out _, out _);
        marked[0] = new Color(1, 2, 3, 4);
        using (var f = File.Create(square)) PixelFile.Write(f, 4, 2, marked);

        // Supplies the generator to fall back on, with a counter of its own.
        var (own, ownRuns) = Counted();
        var fromFiles = new ArtPieces("t", new ArtSource(content, null, "v1"));
        var tex = fromFiles.Texture("square", 4, 2, own.Pictures[0].Paint);
        Assert.Equal(new Color(1, 2, 3, 4), tex.Pixels[0]);
        // Zero runs shows that the picture was read and not painted first and then replaced.
        Assert.Equal(0, ownRuns());

        // The files still say v1, so asking for v2 must pass over the marked picture even though
        // it is readable.
        var stale = new ArtPieces("t", new ArtSource(content, null, "v2"));
        Assert.NotEqual(new Color(1, 2, 3, 4), stale.Texture("square", 4, 2, own.Pictures[0].Paint).Pixels[0]);
        Assert.Contains(_log, l => l.Contains("made by another build", StringComparison.Ordinal));

        // a damaged file: reported, and the picture made as if there were no content
        File.WriteAllBytes(square, [1, 2, 3]);
        // The version matches again, so only the three-byte file can be the reason for falling
        // back.
        var damaged = new ArtPieces("t", new ArtSource(content, null, "v1"));
        Assert.Equal(own.Textures[0].Pixels, damaged.Texture("square", 4, 2, own.Pictures[0].Paint).Pixels);
        Assert.Contains(_log, l => l.Contains("square.tex cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_or_sound_dropped_in_the_override_folder_is_used_instead_of_the_games_own_and_a_broken_one_is_passed_over()
    {
        string overrides = Folder("art");
        WritePng(Path.Combine(overrides, "match", "flag_03.png"), 64, 32, new Color(10, 200, 30));
        Directory.CreateDirectory(Path.Combine(overrides, "match"));
        // 2205 samples at 22050 a second are a tenth of a second; the checks below expect that
        // rate and these samples to be kept, not fitted to the game's own sound.
        var tone = Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray();
        using (var f = File.Create(Path.Combine(overrides, "match", "coin.wav"))) Wav.Write(f, 22050, tone);
        // The name is right but the bytes are no PNG, so the file is found and then fails to
        // decode.
        File.WriteAllText(Path.Combine(overrides, "match", "pitch.png"), "not a picture");
        // named for no piece, or for a piece of another set: nothing happens
        WritePng(Path.Combine(overrides, "match", "no_such_piece.png"), 2, 2, Color.Red);
        // If the set's folder were ignored, this red 2 by 2 picture could take the place of the
        // green flag.
        WritePng(Path.Combine(overrides, "menu", "flag_03.png"), 2, 2, Color.Red);

        // With neither content nor overrides, this is what the generators make, and the measure
        // for the pieces that must stay unchanged.
        var painted = new GameArt(new ArtSource(null, null));
        var art = new GameArt(new ArtSource(null, overrides));

        var flag = art.TeamFlags[3];
        Assert.Equal((64, 32), (flag.Width, flag.Height));
        Assert.All(flag.Pixels, p => Assert.Equal(new Color(10, 200, 30), p));
        Assert.Equal(22050, art.Coin.SampleRate);
        Assert.Equal(Pcm(tone), art.Coin.Samples);
        Assert.Contains(_log, l => l.Contains("match/flag_03.png comes from", StringComparison.Ordinal));

        Assert.Equal(painted.Pitch.Pixels, art.Pitch.Pixels);
        Assert.Contains(_log, l => l.Contains("pitch.png cannot be used", StringComparison.Ordinal));
        // A flag without a file of its own stays as painted, so the override touched index 3
        // alone.
        Assert.Equal(painted.TeamFlags[4].Pixels, art.TeamFlags[4].Pixels);
    }

    [Fact]
    public void Every_piece_of_the_game_read_back_from_its_content_is_what_its_generator_makes()
    {
        string content = Folder("content");
        var outcome = ArtContent.Write(content, "test");
        Assert.True(outcome.Rebuilt);

        var painted = new GameArt(new ArtSource(null, null));
        var loaded = new GameArt(new ArtSource(content, null, "test"));
        var menuPainted = new MenuArt(new ArtSource(null, null));
        var menuLoaded = new MenuArt(new ArtSource(content, null, "test"));
        // Zip pairs by position, so both sides must list their pieces in the same order; the name
        // check in the loop catches a shift.
        var pairs = painted.Pieces.Textures.Zip(loaded.Pieces.Textures).Concat(menuPainted.Pieces.Textures.Zip(menuLoaded.Pieces.Textures));
        foreach (var (p, l) in pairs)
        {
            Assert.Equal(p.Name, l.Name);
            Assert.True(p.Pixels.AsSpan().SequenceEqual(l.Pixels), $"picture {p.Name} differs from its content");
        }
        // Only the painted side is rounded here, as the loaded samples have already been through
        // the 16-bit file.
        foreach (var (p, l) in painted.Pieces.Clips.Zip(loaded.Pieces.Clips))
            Assert.True(Pcm(p.Samples).AsSpan().SequenceEqual(l.Samples), $"sound {p.Name} plays otherwise from its content");
        // An unreadable file would be replaced by its generator's work and pass the comparisons
        // above, so the log has to be free of such reports.
        Assert.DoesNotContain(_log, l => l.Contains("cannot", StringComparison.Ordinal));
    }

    [Fact]
    public void The_gallery_writes_one_contact_sheet_a_set_and_every_piece_on_its_own()
    {
        string gallery = Folder("gallery");
        var files = ArtGallery.Write(gallery);
        var groups = ArtCatalog.Grouped(ArtCatalog.Sets());
        Assert.Equal(["common", "menu", "setup", "match", "penalty", "shop", "cup", "ads"], groups.Select(g => g.set));
        foreach (var (set, pictures, sounds) in groups)
        {
            var sheet = Png.Read(File.ReadAllBytes(Path.Combine(gallery, set + ".png")), out int w, out int h);
            // One pixel that differs from the first is enough to show that something was drawn.
            Assert.True(w >= 1000 && h >= 300 && sheet.Any(p => p != sheet[0]), $"the {set} sheet is blank");
            foreach (var p in pictures)
            {
                var px = Png.Read(File.ReadAllBytes(Path.Combine(gallery, set, p.Name + ".png")), out int pw, out int ph);
                Assert.Equal((p.Width, p.Height), (pw, ph));
            }
            foreach (var c in sounds)
                Assert.Equal(c.SampleCount, Wav.Read(File.ReadAllBytes(Path.Combine(gallery, set, c.Name + ".wav")), out _).Length);
        }
        // Each set writes its pieces and one sheet: three pictures and two sounds would make six
        // files.
        Assert.Equal(groups.Sum(g => g.pictures.Count + g.sounds.Count + 1), files.Count);
        Assert.Contains(groups, g => g.sounds.Any(s => s.Name == "menu_music"));
    }

    [Fact]
    public void Every_picture_a_screen_shows_is_a_piece_of_the_catalogue_so_the_content_holds_it()
    {
        // Compares by object and not by content: a screen that paints its own copy of a catalogue
        // picture is still reported.
        var known = ArtCatalog.Sets().SelectMany(s => s.Textures).ToHashSet(ReferenceEqualityComparer.Instance);
        string[] screens = [ScreenNames.Menu, ScreenNames.Config, ScreenNames.Game, ScreenNames.Penalty, ScreenNames.ConfigLeague, ScreenNames.League,
            ScreenNames.Tournament, ScreenNames.Shop, ScreenNames.ShopFormation, ScreenNames.ShopTeam, ScreenNames.Coins];
        var missing = new List<string>();
        foreach (var screen in screens)
        {
            // Each screen gets its own fixture, and the callback fills in the saved values it is
            // to start from.
            using var f = new ScreenFixture(screen, p =>
            {
                // the bought looks as well, where a screen shows them
                for (int i = 1; i <= 6; i++) p.SetInt(Keys.ShopItemPrefix + i, 1);
                p.SetInt(Keys.PitchStyle, 2);
                p.SetInt(Keys.DiscFinish, 5);
            });
            // The search starts after five steps, so pictures put up during them are seen as well.
            f.Step(5);
            foreach (var r in f.runtime.Renderers)
                if (r is MeshRenderer { material.mainTexture: { } t } && !known.Contains(t)) missing.Add($"{screen}: {t.Name} on {r.gameObject.name}");
            foreach (var e in f.runtime.UiElements)
            {
                // Other UI elements give null here and are skipped.
                var t = e switch { UiImage i => i.texture, UiButton b => b.texture, _ => null };
                if (t is not null && !known.Contains(t)) missing.Add($"{screen}: {t.Name} on {e.gameObject.name}");
            }
        }
        // Checked once after all the screens, so a failure lists the finds of every screen and not
        // just the first.
        Assert.Empty(missing);
    }
}
