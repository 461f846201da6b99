using System.Globalization;
using System.Text.Json;
using Carrera.Platform.Ads;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Game.Ads;

/// <summary>
/// The advertising settings, read from "ads.json" in the read-only assets folder: the identifiers, the
/// test device, the draw's two percentages, the banner refresh, the stand-in's fill rates and times, and the
/// router lock list with its switch. Every value is checked as it is read; a bad one gets a clear line in the
/// log and its default, and the rest of the file still counts.
/// </summary>
public sealed class AdsConfig
{
    public const string FileName = "ads.json";

    public string appID = "";
    public string bannerID = "";
    public string interstitialID = "";
    public string rewardID = "";
    public bool testDevice;
    public string testDeviceID = "";
    public int PorcentajeInterstitial = 50;
    public int PorcentajeReward = 10;
    public int refreshBanner = 10;
    public double fillBanner = 1.0;
    public double fillInterstitial = 0.9;
    public double fillReward = 0.8;
    public float loadSecondsMin = 0.4f;
    public float loadSecondsMax = 1.6f;
    public float interstitialCloseSeconds = 3f;
    public float rewardSeconds = 5f;
    public bool enable = true;
    public string[] bssidLocked = Array.Empty<string>();

    public AdSdkOptions SdkOptions() => new()
    {
        FillBanner = fillBanner,
        FillInterstitial = fillInterstitial,
        FillReward = fillReward,
        LoadSecondsMin = loadSecondsMin,
        LoadSecondsMax = loadSecondsMax,
        InterstitialCloseSeconds = interstitialCloseSeconds,
        RewardSeconds = rewardSeconds,
    };

    /// <summary>
    /// The most the file may hold: the settings are a few hundred bytes, and even a lock list of many thousand
    /// routers fits well within this.
    /// </summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// The settings of the assets folder; the defaults where the file, or a value in it, will not do. Only a
    /// regular file (or a link to one) of at most <see cref="MaxFileBytes"/> is read: a pipe would hold the
    /// title scene for ever and a device would feed it without end.
    /// </summary>
    public static AdsConfig Load(string assetsPath, GameLog log)
    {
        var path = AppPaths.Combine(assetsPath, FileName);
        string text;
        try
        {
            if (SafeFile.KindOf(path) == FileKind.Missing)
            {
                log.LogWarning($"({FileName}) not found at {path}; the defaults stand");
                return new AdsConfig();
            }
            text = SafeFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.LogWarning($"({FileName}) could not be read ({e.Message}); the defaults stand");
            return new AdsConfig();
        }
        return Parse(text, log);
    }

    // A file that names a setting twice is refused whole, like a file that does not parse: which of the two
    // values was meant is anybody's guess. The parser's own check of an object of more than 16 keys seeds a hash
    // from the system's random source, which loads the whole cryptography library (some 5 MB) at start for this
    // one file; so the keys are checked here first, and the parser's check is asked only for its words once a
    // key is named twice (or for an object too large to check here).
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonDocumentOptions StrictOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    private const int MaxKeysCheckedHere = 1024;

    /// <summary>Whether some object in <paramref name="e"/> may name a key twice (it does, or it is too large to tell here).</summary>
    private static bool MayNameAKeyTwice(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                HashSet<string>? seen = null;
                int keys = 0;
                foreach (var p in e.EnumerateObject())
                {
                    if (++keys > MaxKeysCheckedHere) return true;
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!seen.Add(p.Name) || MayNameAKeyTwice(p.Value)) return true;
                }
                return false;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (MayNameAKeyTwice(item)) return true;
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// The settings in <paramref name="text"/>. Every problem gets a warning, the first
    /// <see cref="LogCap.DefaultLimit"/> of them listed and the rest counted on one closing line.
    /// </summary>
    public static AdsConfig Parse(string text, GameLog log)
    {
        var c = new AdsConfig();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, ParseOptions);
            if (MayNameAKeyTwice(doc.RootElement))
            {
                doc.Dispose();
                doc = JsonDocument.Parse(text, StrictOptions);
            }
        }
        catch (JsonException e)
        {
            log.LogWarning($"({FileName}) is not valid JSON ({e.Message}); the defaults stand");
            return c;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.LogWarning($"({FileName}) holds no object of settings; the defaults stand");
                return c;
            }
            var cap = new LogCap(log, "(" + FileName + ")");
            var r = new Reader(cap);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case nameof(appID): c.appID = r.Text(p.Name, v, c.appID); break;
                    case nameof(bannerID): c.bannerID = r.Text(p.Name, v, c.bannerID); break;
                    case nameof(interstitialID): c.interstitialID = r.Text(p.Name, v, c.interstitialID); break;
                    case nameof(rewardID): c.rewardID = r.Text(p.Name, v, c.rewardID); break;
                    case nameof(testDevice): c.testDevice = r.Flag(p.Name, v, c.testDevice); break;
                    case nameof(testDeviceID): c.testDeviceID = r.Text(p.Name, v, c.testDeviceID); break;
                    case nameof(PorcentajeInterstitial): c.PorcentajeInterstitial = r.Whole(p.Name, v, c.PorcentajeInterstitial, 0, 100, "a percentage from 0 to 100"); break;
                    case nameof(PorcentajeReward): c.PorcentajeReward = r.Whole(p.Name, v, c.PorcentajeReward, 0, 100, "a percentage from 0 to 100"); break;
                    case nameof(refreshBanner): c.refreshBanner = r.Whole(p.Name, v, c.refreshBanner, 1, int.MaxValue, "at least 1"); break;
                    case nameof(fillBanner): c.fillBanner = r.Number(p.Name, v, c.fillBanner, 0, 1, "a rate from 0 to 1"); break;
                    case nameof(fillInterstitial): c.fillInterstitial = r.Number(p.Name, v, c.fillInterstitial, 0, 1, "a rate from 0 to 1"); break;
                    case nameof(fillReward): c.fillReward = r.Number(p.Name, v, c.fillReward, 0, 1, "a rate from 0 to 1"); break;
                    case nameof(loadSecondsMin): c.loadSecondsMin = (float)r.Number(p.Name, v, c.loadSecondsMin, 0, 60, "seconds from 0 to 60"); break;
                    case nameof(loadSecondsMax): c.loadSecondsMax = (float)r.Number(p.Name, v, c.loadSecondsMax, 0, 60, "seconds from 0 to 60"); break;
                    case nameof(interstitialCloseSeconds): c.interstitialCloseSeconds = (float)r.Number(p.Name, v, c.interstitialCloseSeconds, 0, 30, "seconds from 0 to 30"); break;
                    case nameof(rewardSeconds): c.rewardSeconds = (float)r.Number(p.Name, v, c.rewardSeconds, 0.5, 60, "seconds from 0.5 to 60"); break;
                    case nameof(enable): c.enable = r.Flag(p.Name, v, c.enable); break;
                    case nameof(bssidLocked): c.bssidLocked = r.List(p.Name, v); break;
                    default:
                        var name = p.Name;
                        cap.Warn(() => $"({FileName}) unknown setting \"{GameLog.Quote(name)}\"; ignored");
                        break;
                }
            }
            if (c.loadSecondsMin > c.loadSecondsMax)
            {
                var d = new AdsConfig();
                cap.Warn($"({FileName}) loadSecondsMin {Show(c.loadSecondsMin)} is above loadSecondsMax {Show(c.loadSecondsMax)}; the defaults {Show(d.loadSecondsMin)} and {Show(d.loadSecondsMax)} stand");
                c.loadSecondsMin = d.loadSecondsMin;
                c.loadSecondsMax = d.loadSecondsMax;
            }
            cap.End();
        }
        return c;
    }

    private static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);

    private sealed class Reader
    {
        private readonly LogCap _cap;

        public Reader(LogCap cap) => _cap = cap;

        private void Refuse(string key, JsonElement v, string want, string fallback) =>
            _cap.Warn(() => $"({FileName}) {key}: {GameLog.Quote(v.GetRawText())} is not {want}; the default {fallback} stands");

        public string Text(string key, JsonElement v, string fallback)
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            Refuse(key, v, "a text", "\"" + fallback + "\"");
            return fallback;
        }

        public bool Flag(string key, JsonElement v, bool fallback)
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Refuse(key, v, "true or false", fallback ? "true" : "false");
            return fallback;
        }

        public int Whole(string key, JsonElement v, int fallback, int min, int max, string want)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max) return n;
            Refuse(key, v, want, fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        public double Number(string key, JsonElement v, double fallback, double min, double max, string want)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max) return d;
            Refuse(key, v, want, Show(fallback));
            return fallback;
        }

        /// <summary>The lock list: texts only; anything else in it is left out, with a line.</summary>
        public string[] List(string key, JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Array)
            {
                Refuse(key, v, "a list of BSSID texts", "[]");
                return Array.Empty<string>();
            }
            var list = new List<string>();
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String) list.Add(e.GetString()!);
                else
                {
                    int at = i;
                    var entry = e;
                    _cap.Warn(() => $"({FileName}) {key}[{at}]: {GameLog.Quote(entry.GetRawText())} is not a text; left out of the list");
                }
                i++;
            }
            return list.ToArray();
        }
    }
}
