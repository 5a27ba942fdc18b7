using System.Numerics;
using System.Text.Json;
using Dischetto.Engine;

namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>Where things are drawn in a 1280 × 720 window, and what the game saved, for the tests that click through screens.</summary>
public static class View
{
    public const int W = 1280, H = 720;

    /// <summary>A point of the menu-like screens: orthographic, half height 9, centred on the origin.</summary>
    public static Vector2 Menu(float x, float y) => new(W / 2f + x * H / 18f, H / 2f - y * H / 18f);

    /// <summary>A point of the match: half height 12.6, centred on (0, 0.75).</summary>
    public static Vector2 Match(float x, float y) => new(W / 2f + x * H / 25.2f, H / 2f - (y - 0.75f) * H / 25.2f);

    /// <summary>The pitch's grass, as against a disc, a line or a panel drawn over it.</summary>
    public static bool IsGrass(Color c) => c.G > c.R + 25 && c.G > c.B + 25;

    /// <summary>A file the game may still be writing (its log), as it stands; empty while it cannot be read.</summary>
    public static string ReadLog(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// Moves the pointer out of the way of the pixels checked (and of the highlight it gives), once the
    /// game has seen the last click's release where it happened.
    /// </summary>
    public static void Park(GameProcess game)
    {
        Thread.Sleep(250);
        game.Move(12, H - 12);
    }

    /// <summary>The integers of the store as the game last saved it.</summary>
    public static Dictionary<string, int> Prefs(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var map = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number) map[p.Name] = p.Value.GetInt32();
        return map;
    }
}
