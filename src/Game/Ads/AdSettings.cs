using System.Globalization;
using System.Text.Json;
using Dischetto.AdsPlatform;

namespace Dischetto.Game.Ads;

/// <summary>
/// Overrides of the ad manager's settings and of the stand-in platform's, for testing and demos:
/// from "ads.json" in the data folder, then from "name=value" pairs (the command line's --ads).
/// Manager settings go by their field names ("adCooldown=0"); platform settings carry the prefix
/// "platform." ("platform.unit.*.failFirst=3").
/// </summary>
public sealed class AdSettings
{
    private const string PlatformPrefix = "platform.";
    private readonly List<(string name, string value)> _manager = new();

    public StandInSettings Platform { get; } = new();

    /// <summary>False for a run without the ad layer ("--ads off"): no consent form and no ads, screen changes at once.</summary>
    public bool Enabled { get; private set; } = true;

    /// <summary>What could not be understood, one line each.</summary>
    public List<string> Errors { get; } = new();

    public IReadOnlyList<(string name, string value)> ManagerOverrides => _manager;

    /// <summary>Reads the data folder's file, if any, then the pairs; problems go to <see cref="Errors"/>.</summary>
    public static AdSettings Load(string? dataFolder, IEnumerable<string> pairs)
    {
        var s = new AdSettings();
        if (!string.IsNullOrEmpty(dataFolder)) s.ReadFile(Path.Combine(dataFolder, AdsServices.SettingsFileName));
        foreach (var pair in pairs)
        {
            if (!s.TrySetPair(pair, out var error)) s.Errors.Add(error!);
        }
        return s;
    }

    /// <summary>Sets one "name=value" pair, or "off"; false with the reason when it is not understood.</summary>
    public bool TrySetPair(string pair, out string? error)
    {
        if (string.Equals(pair?.Trim(), "off", StringComparison.OrdinalIgnoreCase))
        {
            Enabled = false;
            error = null;
            return true;
        }
        int eq = pair?.IndexOf('=', StringComparison.Ordinal) ?? -1;
        if (eq <= 0)
        {
            error = $"'{pair}' is not NAME=VALUE";
            return false;
        }
        return TrySet(pair![..eq].Trim(), pair[(eq + 1)..], out error);
    }

    public bool TrySet(string name, string value, out string? error)
    {
        if (name == "enabled")
        {
            try
            {
                Enabled = Bool(value);
                error = null;
                return true;
            }
            catch (FormatException ex)
            {
                error = $"enabled: {ex.Message}";
                return false;
            }
        }
        if (name.StartsWith(PlatformPrefix, StringComparison.Ordinal))
            return Platform.TrySet(name[PlatformPrefix.Length..], value, out error);
        // checked now, on a manager that belongs to nothing, so a typo is reported at start
        if (!Apply(new AdManager(), name, value, out error)) return false;
        _manager.Add((name, value));
        return true;
    }

    /// <summary>Sets the manager's fields that these settings override.</summary>
    public void ApplyTo(AdManager manager)
    {
        foreach (var (name, value) in _manager) Apply(manager, name, value, out _);
    }

    /// <summary>Larger than any settings file by far; a bigger one is not read.</summary>
    private const int MaxFileBytes = 1024 * 1024;

    private void ReadFile(string path)
    {
        byte[]? bytes = DataFile.ReadAll(path, MaxFileBytes, out string? why);
        if (bytes is null)
        {
            if (why is not null) Errors.Add($"{path} was not read ({why}); it is left as it is");
            return;
        }
        try
        {
            // editors may add a byte-order mark
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Errors.Add($"{path}: the top level is not a JSON object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.NameEquals("platform"))
                {
                    foreach (var e in Platform.Apply(p.Value)) Errors.Add($"{path}: platform: {e}");
                    continue;
                }
                string text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Array => string.Join(",", p.Value.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString() : x.GetRawText())),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                };
                if (!TrySet(p.Name, text, out var error)) Errors.Add($"{path}: {error}");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Errors.Add($"{path} could not be read: {ex.Message}");
        }
    }

    private static bool Apply(AdManager m, string name, string value, out string? error)
    {
        error = null;
        value ??= "";
        try
        {
            switch (name)
            {
                case nameof(AdManager.interstitialAdUnitId): m.interstitialAdUnitId = value; break;
                case nameof(AdManager.rewardedAdUnitId): m.rewardedAdUnitId = value; break;
                case nameof(AdManager.bannerAdUnitId): m.bannerAdUnitId = value; break;
                case nameof(AdManager.appOpenAdUnitId): m.appOpenAdUnitId = value; break;
                case nameof(AdManager.adCooldown): m.adCooldown = Seconds(value); break;
                case nameof(AdManager.noInterstitialAfterLaunch): m.noInterstitialAfterLaunch = Seconds(value); break;
                case nameof(AdManager.adBreakDelay): m.adBreakDelay = Seconds(value); break;
                case nameof(AdManager.requiredNoTouchTime): m.requiredNoTouchTime = Seconds(value); break;
                case nameof(AdManager.adBreakText): m.adBreakText = value; break;
                case nameof(AdManager.appOpenMinBackgroundSeconds): m.appOpenMinBackgroundSeconds = Seconds(value); break;
                case nameof(AdManager.appOpenOnColdStart): m.appOpenOnColdStart = Bool(value); break;
                case nameof(AdManager.appOpenColdStartTimeout): m.appOpenColdStartTimeout = Seconds(value); break;
                case nameof(AdManager.bannerPosition): m.bannerPosition = Enum<AdPosition>(value); break;
                case nameof(AdManager.useVendorSampleAdUnits): m.useVendorSampleAdUnits = Bool(value); break;
                case nameof(AdManager.testDeviceIds): m.testDeviceIds = List(value); break;
                case nameof(AdManager.umpTestDeviceHashedIds): m.umpTestDeviceHashedIds = List(value); break;
                case nameof(AdManager.umpDebugGeography): m.umpDebugGeography = Enum<DebugGeography>(value); break;
                case nameof(AdManager.resetConsentOnLaunch): m.resetConsentOnLaunch = Bool(value); break;
                default:
                    error = $"unknown ad setting '{name}'";
                    return false;
            }
            return true;
        }
        catch (FormatException ex)
        {
            error = $"{name}: {ex.Message}";
            return false;
        }
    }

    private static float Seconds(string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f < 0f || f > 1e6f)
            throw new FormatException($"'{v}' is not a number of seconds from 0 to 1000000");
        return f;
    }

    private static bool Bool(string v) => v.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new FormatException($"'{v}' is not true or false"),
    };

    private static T Enum<T>(string v) where T : struct, System.Enum
    {
        if (!System.Enum.TryParse<T>(v.Trim(), ignoreCase: true, out var e) || !System.Enum.IsDefined(e) || int.TryParse(v, out _))
            throw new FormatException($"'{v}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return e;
    }

    private static List<string> List(string v) =>
        v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
