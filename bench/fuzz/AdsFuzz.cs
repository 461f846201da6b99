/*
 * Feeds damaged ads.json bytes to the settings loader and checks that the settings it returns keep
 * their ranges. Target mutates the good text and hands each result to Read, which writes it into a
 * temporary folder, loads it and tests the values through Check. A failed check throws, and as the
 * target lists no expected exception, the runner counts that as a fault, just like an exception
 * from the loader itself.
 */
using System.Text;
using Carrera.Game.Ads;
using Carrera.Platform.Log;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// The ads settings reader on mutations of a good ads.json, written as the file of an assets folder and read
/// through <see cref="AdsConfig.Load"/>. It documents no exception: whatever the file, it gives settings, and
/// every value is within its range.
/// </summary>
public static class AdsFuzz
{
    private const string Good = """
        {
          "appID": "carrera-desktop",
          "bannerID": "carrera-house-banner",
          "interstitialID": "carrera-house-interstitial",
          "rewardID": "carrera-house-reward",
          "testDevice": false,
          "testDeviceID": "",
          "PorcentajeInterstitial": 50,
          "PorcentajeReward": 10,
          "refreshBanner": 10,
          "fillBanner": 1.0,
          "fillInterstitial": 0.9,
          "fillReward": 0.8,
          "loadSecondsMin": 0.4,
          "loadSecondsMax": 1.6,
          "interstitialCloseSeconds": 3,
          "rewardSeconds": 5,
          "enable": true,
          "bssidLocked": ["A4:2B:B0:11:C2:9F", "12-34-56-78-9a-bc"]
        }
        """;

    public static FuzzTarget Target { get; } = new("ads", FuzzTarget.Mutations(Encoding.UTF8.GetBytes(Good)), Read);

    private static void Read(byte[] bytes)
    {
        // Each case gets its own folder, so no file from an earlier input can reach this load; the
        // finally removes it even when a check throws.
        var dir = Directory.CreateTempSubdirectory("carrera-fuzz-ads-");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, AdsConfig.FileName), bytes);
            var c = AdsConfig.Load(dir.FullName, new GameLog());
            Check(c.PorcentajeInterstitial is >= 0 and <= 100, "PorcentajeInterstitial", c.PorcentajeInterstitial);
            Check(c.PorcentajeReward is >= 0 and <= 100, "PorcentajeReward", c.PorcentajeReward);
            Check(c.refreshBanner >= 1, "refreshBanner", c.refreshBanner);
            Check(c.fillBanner is >= 0 and <= 1 && c.fillInterstitial is >= 0 and <= 1 && c.fillReward is >= 0 and <= 1, "a fill rate", c.fillBanner);
            // The two times must also keep their order: 0.4 and 1.6 pass, while 1.6 and 0.4 fail
            // although both lie between 0 and 60.
            Check(c.loadSecondsMin >= 0 && c.loadSecondsMin <= c.loadSecondsMax && c.loadSecondsMax <= 60, "the load times", c.loadSecondsMin);
            // A NaN matches neither pattern, so it is reported as out of range too.
            Check(c.rewardSeconds is >= 0.5f and <= 60 && c.interstitialCloseSeconds is >= 0 and <= 30, "an ad's seconds", c.rewardSeconds);
            Check(c.appID != null && c.bssidLocked != null && Array.TrueForAll(c.bssidLocked, b => b != null), "a text", 0);
        }
        finally { dir.Delete(recursive: true); }
    }

    private static void Check(bool holds, string what, object value)
    {
        if (!holds) throw new InvalidDataException($"ads.json gave {what} out of its range ({value})");
    }
}
