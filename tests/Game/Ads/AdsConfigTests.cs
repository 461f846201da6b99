/*
 * Feeds settings to AdsConfig, as JSON text through Parse or from an assets folder through Load,
 * and checks both the resulting values and the lines logged on the way. Each test gives the reader
 * a fresh log with a memory sink attached beforehand, so the lines it sees come from that one
 * read. The expected defaults and message fragments are written out here, so a changed default or
 * wording in AdsConfig must be changed here as well.
 */
using Carrera.Game.Ads;
using Carrera.Platform.Log;

namespace Carrera.Tests.Game.Ads;

/// <summary>The settings file: each bad value gets its line and its default, the rest still counts.</summary>
public sealed class AdsConfigTests
{
    /// <summary>
    /// The sink is added before parsing so that no line is missed.
    /// </summary>
    private static (AdsConfig config, List<string> lines) Parse(string json)
    {
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var c = AdsConfig.Parse(json, log);
        return (c, memory.Texts.ToList());
    }

    /// <summary>
    /// Each row holds the JSON, a reader for the setting in question, the value expected there and
    /// a fragment of the log line. The damage reaches only as far as it must: a bad entry in
    /// bssidLocked drops that entry and keeps the good address, while a minimum of 3 above a
    /// maximum of 1 puts loadSecondsMin back to 0.4. Text that is not valid JSON loses everything,
    /// so the 20 in the cut-off row is not taken and 10 stands.
    /// </summary>
    public static TheoryData<string, Func<AdsConfig, object>, object, string> BadValues => new()
    {
        { "{\"refreshBanner\": 0, \"PorcentajeReward\": 20}", c => c.refreshBanner, 10, "refreshBanner: 0 is not at least 1" },
        { "{\"refreshBanner\": -3}", c => c.refreshBanner, 10, "the default 10 stands" },
        { "{\"PorcentajeReward\": 150}", c => c.PorcentajeReward, 10, "PorcentajeReward: 150 is not a percentage from 0 to 100" },
        { "{\"PorcentajeInterstitial\": \"50\"}", c => c.PorcentajeInterstitial, 50, "PorcentajeInterstitial: \"50\" is not a percentage" },
        { "{\"PorcentajeInterstitial\": 12.5}", c => c.PorcentajeInterstitial, 50, "PorcentajeInterstitial: 12.5 is not" },
        { "{\"fillBanner\": 2}", c => c.fillBanner, 1.0, "fillBanner: 2 is not a rate from 0 to 1" },
        { "{\"testDevice\": \"yes\"}", c => c.testDevice, false, "testDevice: \"yes\" is not true or false" },
        { "{\"appID\": 7}", c => c.appID, "", "appID: 7 is not a text" },
        { "{\"rewardSeconds\": 0}", c => c.rewardSeconds, 5f, "rewardSeconds: 0 is not seconds from 0.5 to 60" },
        { "{\"loadSecondsMin\": 3, \"loadSecondsMax\": 1}", c => c.loadSecondsMin, 0.4f, "loadSecondsMin 3 is above loadSecondsMax 1" },
        { "{\"bssidLocked\": \"aa:bb:cc:dd:ee:ff\"}", c => c.bssidLocked.Length, 0, "bssidLocked: \"aa:bb:cc:dd:ee:ff\" is not a list of BSSID texts" },
        { "{\"bssidLocked\": [\"aa:bb:cc:dd:ee:ff\", null, 5]}", c => string.Join(",", c.bssidLocked), "aa:bb:cc:dd:ee:ff", "bssidLocked[1]: null is not a text; left out" },
        { "{\"PorcentajeReward\": 20,", c => c.PorcentajeReward, 10, "is not valid JSON" },
        { "[1, 2]", c => c.refreshBanner, 10, "holds no object of settings" },
        { "{\"refreshBaner\": 5}", c => c.refreshBanner, 10, "unknown setting \"refreshBaner\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_gets_a_clear_line_and_its_default(string json, Func<AdsConfig, object> read, object expected, string line)
    {
        var (c, lines) = Parse(json);
        Assert.Equal(expected, read(c));
        // Other lines may stand beside the expected one: the list with both null and 5 has two bad
        // entries, and its row names only the first.
        Assert.Contains(lines, l => l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Good_values_next_to_a_bad_one_still_count()
    {
        var (c, lines) = Parse("{\"refreshBanner\": 0, \"PorcentajeReward\": 20, \"bssidLocked\": [\"AA:BB:CC:DD:EE:FF\"], \"enable\": false}");
        Assert.Equal(10, c.refreshBanner);
        Assert.Equal(20, c.PorcentajeReward);
        Assert.Equal(new[] { "AA:BB:CC:DD:EE:FF" }, c.bssidLocked);
        Assert.False(c.enable);
        // Exactly one line, for refreshBanner, shows that the three good settings drew no
        // complaint.
        Assert.Single(lines);
    }

    [Fact]
    public void The_shipped_file_is_read_without_a_complaint()
    {
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var c = AdsConfig.Load(GameHarness.RepoAssets, log);
        // Any logged line fails this, so a setting that AdsConfig does not know cannot be added to
        // the shipped file unnoticed.
        Assert.Empty(memory.Texts);
        Assert.Equal(50, c.PorcentajeInterstitial);
        Assert.Equal(10, c.PorcentajeReward);
        Assert.Equal(10, c.refreshBanner);
        Assert.True(c.enable);
        Assert.Empty(c.bssidLocked);
        // The numbers above equal the defaults and would also pass if nothing were read. The
        // default appID is empty, so a filled one shows that the file's values arrived.
        Assert.False(string.IsNullOrEmpty(c.appID));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_with_a_line()
    {
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        // The random name makes a folder that does not exist, so Load must cope with a missing
        // folder as well as a missing file, and return defaults without throwing.
        var c = AdsConfig.Load(Path.Combine(Path.GetTempPath(), "carrera-no-assets-" + Guid.NewGuid().ToString("N")), log);
        Assert.Equal(10, c.refreshBanner);
        Assert.Equal(50, c.PorcentajeInterstitial);
        Assert.Contains(memory.Texts, l => l.StartsWith("(ads.json) not found", StringComparison.Ordinal));
    }
}
