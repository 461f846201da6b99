using System.Globalization;
using System.Text;
using Carrera.Game.Ads;
using Carrera.Game.Scenes.Portada;
using Carrera.Platform.Log;
using Carrera.Tests.Robustness;

namespace Carrera.Tests.Game.Ads;

/// <summary>
/// Hostile ads.json files: what stands at the name (a pipe, a device, a folder, a file past the cap), a setting
/// named twice, and millions of bad entries. The title scene is still built, on the defaults where the file
/// will not do, and the log says why in a few lines.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class AdsFileTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("carrera-ads-file-").FullName;

    public AdsFileTests()
    {
        // the repository's assets, each entry linked, but for the settings file the test puts there
        foreach (var entry in Directory.GetFileSystemEntries(GameHarness.RepoAssets))
        {
            var name = Path.GetFileName(entry);
            if (name == AdsConfig.FileName) continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(_assets, name), entry);
            else File.CreateSymbolicLink(Path.Combine(_assets, name), entry);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string AdsPath => Path.Combine(_assets, AdsConfig.FileName);

    private void Put(string kind)
    {
        switch (kind)
        {
            case "a pipe": HostRun.Tool("mkfifo", AdsPath); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(AdsPath, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(AdsPath); break;
            case "a file past the cap":
                using (var f = File.Create(AdsPath)) f.SetLength(AdsConfig.MaxFileBytes + 1);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("a pipe", "is not a regular file (a pipe, a device or a socket)); the defaults stand")]
    [InlineData("a link to /dev/zero", "is not a regular file (a pipe, a device or a socket)); the defaults stand")]
    [InlineData("a folder", "is a folder, not a file); the defaults stand")]
    [InlineData("a file past the cap", "holds 16777217 bytes, more than the 16777216 it may have); the defaults stand")]
    public async Task The_title_scene_is_built_on_the_defaults_whatever_stands_at_the_name(string kind, string line)
    {
        if (!OperatingSystem.IsLinux()) return;
        Put(kind);
        // a pipe used to hold the title for ever (a TimeoutException here), /dev/zero to fill the memory
        var (built, lines) = await Task.Run(() =>
        {
            using var h = new GameHarness(PortadaScene.SceneName, assetsDir: _assets, prefs: GameHarness.ReturningPlayer);
            h.Step(3);
            return (h.Engine.Scene.Name == PortadaScene.SceneName && h.Get<Anuncios>().refreshBanner == 10, h.Lines.ToList());
        }).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(built);
        Assert.Single(lines, l => l.StartsWith("(ads.json) ", StringComparison.Ordinal));
        Assert.Contains($"(ads.json) could not be read ({AdsPath} {line}", lines);
    }

    [Theory]
    // a setting twice, with two values and with one; two settings twice; a duplicate inside a value
    [InlineData("{\"PorcentajeReward\": 20, \"PorcentajeReward\": 90}", "'PorcentajeRewar...'")]
    [InlineData("{\"refreshBanner\": 3, \"enable\": false, \"refreshBanner\": 3}", "'refreshBanner'")]
    [InlineData("{\"enable\": false, \"bssidLocked\": [], \"enable\": true, \"bssidLocked\": [\"aa:bb:cc:dd:ee:ff\"]}", "'enable'")]
    [InlineData("{\"enable\": false, \"appID\": {\"a\": 1, \"a\": 2}}", "'a'")]
    // the same in objects of more than sixteen keys, which the parser checks another way
    [InlineData("{\"appID\": \"x\", \"bannerID\": \"x\", \"interstitialID\": \"x\", \"rewardID\": \"x\", \"testDeviceID\": \"x\", \"k1\": \"x\", \"k2\": \"x\", \"k3\": \"x\", \"k4\": \"x\", \"k5\": \"x\", \"k6\": \"x\", \"k7\": \"x\", \"k8\": \"x\", \"k9\": \"x\", \"k10\": \"x\", \"k11\": \"x\", \"k12\": \"x\", \"enable\": false, \"bannerID\": \"y\"}", "'bannerID'")]
    [InlineData("{\"enable\": false, \"appID\": {\"n0\": 0, \"n1\": 1, \"n2\": 2, \"n3\": 3, \"n4\": 4, \"n5\": 5, \"n6\": 6, \"n7\": 7, \"n8\": 8, \"n9\": 9, \"n10\": 10, \"n11\": 11, \"n12\": 12, \"n13\": 13, \"n14\": 14, \"n15\": 15, \"n16\": 16, \"n17\": 17, \"n3\": 0}}", "'n3'")]
    public void A_file_that_names_a_setting_twice_is_refused_whole(string json, string twice)
    {
        File.WriteAllText(AdsPath, json);
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var c = AdsConfig.Load(_assets, log);
        var d = new AdsConfig();
        Assert.Equal((d.PorcentajeReward, d.refreshBanner, d.enable, d.appID), (c.PorcentajeReward, c.refreshBanner, c.enable, c.appID));
        Assert.Empty(c.bssidLocked);
        var only = Assert.Single(memory.Texts);
        Assert.StartsWith("(ads.json) is not valid JSON (", only, StringComparison.Ordinal);
        // the runtime's own words, as for skinPelota.json (it shortens a long name)
        Assert.Contains("Duplicate property " + twice, only, StringComparison.Ordinal);
        Assert.EndsWith("); the defaults stand", only, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_million_bad_entries_list_a_hundred_and_count_the_rest()
    {
        const int Entries = 2_000_000;
        var json = new StringBuilder("{\"PorcentajeReward\": 20, \"bssidLocked\": [\"aa:bb:cc:dd:ee:ff\"");
        for (int i = 0; i < Entries; i++) json.Append(",0");
        json.Append("]}");
        File.WriteAllText(AdsPath, json.ToString());
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);

        var c = AdsConfig.Load(_assets, log);

        // the good values still count
        Assert.Equal(20, c.PorcentajeReward);
        Assert.Equal(new[] { "aa:bb:cc:dd:ee:ff" }, c.bssidLocked);
        var expected = Enumerable.Range(1, 100)
            .Select(i => $"(ads.json) bssidLocked[{i.ToString(CultureInfo.InvariantCulture)}]: 0 is not a text; left out of the list")
            .Append("(ads.json) 1999900 more problems not listed");
        Assert.Equal(expected, memory.Texts);
        Assert.All(memory.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void A_file_with_a_hundred_problems_lists_them_all_with_no_closing_line()
    {
        var json = "{\"bssidLocked\": [" + string.Join(",", Enumerable.Repeat("0", 99)) + "], \"refreshBanner\": 0}";
        File.WriteAllText(AdsPath, json);
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        AdsConfig.Load(_assets, log);
        Assert.Equal(100, memory.Texts.Count);
        Assert.Equal("(ads.json) refreshBanner: 0 is not at least 1; the default 10 stands", memory.Texts[^1]);
    }
}
