using Carrera.Platform.Log;
using Carrera.Platform.Os;

namespace Carrera.Tests.Platform.Os;

/// <summary>The OS bridge: its parsers on captured answers of nmcli and netsh, and how it runs programs.</summary>
public sealed class NetworkBridgeTests
{
    [Theory]
    // connected: the active access point among the others, colons escaped
    [InlineData("no:11\\:22\\:33\\:44\\:55\\:66\nyes:A4\\:2B\\:B0\\:11\\:C2\\:9F\nno:DE\\:AD\\:BE\\:EF\\:00\\:01\n", "A4:2B:B0:11:C2:9F")]
    // Windows line ends and spaces around the fields
    [InlineData("no:11\\:22\\:33\\:44\\:55\\:66\r\n  yes : A4\\:2B\\:B0\\:11\\:C2\\:9F \r\n", "A4:2B:B0:11:C2:9F")]
    // Wi-Fi on, not connected; Wi-Fi off or no adapter (nothing listed)
    [InlineData("no:11\\:22\\:33\\:44\\:55\\:66\nno:DE\\:AD\\:BE\\:EF\\:00\\:01\n", null)]
    [InlineData("", null)]
    // odd answers: an active line with no BSSID, the untersely printed table, a bare word
    [InlineData("yes:\n", null)]
    [InlineData("ACTIVE  BSSID\nyes     A4:2B:B0:11:C2:9F\n", null)]
    [InlineData("Error: NetworkManager is not running.", null)]
    public void Nmcli_gives_the_active_access_point(string output, string? bssid) =>
        Assert.Equal(bssid, NmcliParser.ActiveBssid(output));

    private const string Head = "\r\nThere is 1 interface on the system: \r\n\r\n    Name                   : Wi-Fi\r\n" +
        "    Physical address       : 8c:c6:81:aa:bb:cc\r\n";

    [Theory]
    [InlineData(Head + "    State                  : connected\r\n    SSID                   : HomeNet\r\n    BSSID                  : 12:34:56:78:9a:bc\r\n", "12:34:56:78:9a:bc")]
    // Windows 11 names it "AP BSSID"
    [InlineData(Head + "    State                  : connected\r\n    AP BSSID               : 12:34:56:78:9a:bc\r\n    Band                   : 5 GHz\r\n", "12:34:56:78:9a:bc")]
    // localised labels: German, Spanish
    [InlineData("\r\nEs ist 1 Schnittstelle auf dem System vorhanden:\r\n\r\n    Name                   : WLAN\r\n    Physische Adresse      : 8c:c6:81:aa:bb:cc\r\n    Status                 : Verbunden\r\n    BSSID                  : 12:34:56:78:9a:bc\r\n", "12:34:56:78:9a:bc")]
    [InlineData("\r\nHay 1 interfaz en el sistema:\r\n\r\n    Nombre                 : Wi-Fi\r\n    Dirección física       : 8c:c6:81:aa:bb:cc\r\n    Estado                 : conectado\r\n    BSSID                  : 12-34-56-78-9A-BC\r\n", "12-34-56-78-9A-BC")]
    // odd spacing: tabs, no space before the colon, trailing blanks
    [InlineData("\tBSSID:12:34:56:78:9a:bc  \r\n", "12:34:56:78:9a:bc")]
    // disconnected: the adapter's own address is no access point
    [InlineData(Head + "    State                  : disconnected\r\n    Radio status           : Hardware On\r\n", null)]
    // no wireless interface at all, and an all-zero BSSID
    [InlineData("The Wireless AutoConfig Service (wlansvc) is not running.\r\n", null)]
    [InlineData(Head + "    BSSID                  : 00:00:00:00:00:00\r\n", null)]
    public void Netsh_gives_the_bssid_line_in_any_language(string output, string? bssid) =>
        Assert.Equal(bssid, NetshParser.Bssid(output));

    [Fact]
    public void Programs_get_their_arguments_as_they_are_with_no_shell_between()
    {
        if (!OperatingSystem.IsLinux()) return;
        var r = ProgramRunner.Run("printf", new[] { "%s|%s", "a;b $(echo x)", "*" }, TimeSpan.FromSeconds(5));
        Assert.True(r.Ok, r.Problem);
        Assert.Equal("a;b $(echo x)|*", r.Output);
    }

    [Fact]
    public void A_program_over_its_time_limit_is_stopped_and_a_missing_one_reported()
    {
        if (!OperatingSystem.IsLinux()) return;
        var slow = ProgramRunner.Run("sleep", new[] { "30" }, TimeSpan.FromMilliseconds(300));
        Assert.True(slow.Started);
        Assert.True(slow.TimedOut);
        var missing = ProgramRunner.Run("carrera-no-such-program", Array.Empty<string>(), TimeSpan.FromSeconds(1));
        Assert.False(missing.Started);
        Assert.False(missing.Ok);
        Assert.True(missing.NotFound, missing.Problem);   // no such program: an ordinary answer, not a fault
        Assert.False(slow.NotFound);
    }

    [Fact]
    public void The_real_query_answers_or_gives_none_with_a_line()
    {
        // Runs wherever the question cannot hang: the bridge's own time limit bounds it.
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var bssid = new SystemNetwork(log).CurrentBssid();
        // Without NetworkManager (many desktops) that line is the calm one, with no exception text in it.
        if (bssid == null)
            Assert.Single(memory.Texts, l => l.StartsWith("(os) ", StringComparison.Ordinal) || l == "no Wi-Fi tool here (nmcli): ads are not locked to a network");
        else Assert.True(Bssid.IsValid(bssid));
    }

    [Theory]
    [InlineData("autoplay=normal, bssid=a4:2b:b0:11:c2:9f", true, "a4:2b:b0:11:c2:9f")]
    [InlineData("bssid=", true, null)]
    [InlineData("autoplay=facil", false, null)]
    [InlineData("", false, null)]
    public void A_recording_carries_the_access_point_its_machine_reported(string options, bool carried, string? bssid)
    {
        Assert.Equal(carried, FixedNetwork.TryFromOptions(options, out var network));
        Assert.Equal(bssid, network.CurrentBssid());
        if (carried) Assert.EndsWith(network.ToOption(), options);
    }
}
