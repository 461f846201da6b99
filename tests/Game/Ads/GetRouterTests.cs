/*
 * Checks the router look-up that decides whether ads are set up at all, and the separate query
 * that reads a BSSID out of netsh's text. The fixture runs the look-up during its set-up against a
 * FakeNetwork, so the lock tests only inspect the outcome. The netsh tests call
 * ShowNetworkInterfaces themselves, after giving the fake its output or replacing the bridge.
 */
using Carrera.Game.Ads;
using Carrera.Platform.Os;

namespace Carrera.Tests.Game.Ads;

/// <summary>The router lock: the exact, case-sensitive look-up, the switch, and netsh's tenth-line query.</summary>
[Collection(GameStateCollection.Name)]
public sealed class GetRouterTests
{
    private const string Mine = "a4:2b:b0:11:c2:9f";

    /// <summary>
    /// Columns are the BSSID read, the locked list, the switch and the expected lock. Differing
    /// case fails in both directions, a duplicate entry does no harm, and a null BSSID matches
    /// nothing.
    /// </summary>
    public static TheoryData<string?, string[], bool, bool> Cases => new()
    {
        { Mine, new[] { Mine }, true, true },
        { Mine, new[] { "00:11:22:33:44:55", Mine }, true, true },
        { Mine, new[] { Mine, Mine }, true, true },
        { Mine, new[] { "A4:2B:B0:11:C2:9F" }, true, false },
        { "A4:2B:B0:11:C2:9F", new[] { Mine }, true, false },
        { Mine, new[] { Mine }, false, false },
        { Mine, System.Array.Empty<string>(), true, false },
        { null, new[] { Mine }, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_lock_engages_only_on_an_exact_entry_with_the_switch_on(string? bssid, string[] list, bool enable, bool locked)
    {
        using var f = new AdsFixture(bssid: bssid, locked: list, enable: enable);
        Assert.Equal(locked, f.Router.locked);
        Assert.Equal(1, f.Net.Asked);
        // the BSSID is read and logged whatever the switch says; none prints as Null
        Assert.Equal(bssid ?? "Null", f.H.Lines[0]);
        Assert.Equal(locked, f.H.Lines.Contains("router locked"));
        // The SDK is initialized only when the lock stays off.
        Assert.Equal(!locked, f.Sdk.Initialized);
    }

    /// <summary>
    /// The leading line break counts as an empty first line, which makes the BSSID row the tenth;
    /// adding or removing a row here moves the query onto another one.
    /// </summary>
    private const string NetshEnglish =
        "\r\nThere is 1 interface on the system: \r\n\r\n" +
        "    Name                   : Wi-Fi\r\n" +
        "    Description            : Intel(R) Wireless-AC 9560 160MHz\r\n" +
        "    GUID                   : 4a1b2c3d-0000-1111-2222-333344445555\r\n" +
        "    Physical address       : 8c:c6:81:aa:bb:cc\r\n" +
        "    State                  : connected\r\n" +
        "    SSID                   : HomeNet\r\n" +
        "    BSSID                  : 12:34:56:78:9a:bc\r\n" +
        "    Network type           : Infrastructure\r\n";

    [Fact]
    public void The_netsh_query_takes_the_tenth_line_after_its_label()
    {
        using var f = new AdsFixture();
        f.Net.netsh = NetshEnglish;
        Assert.Equal("12:34:56:78:9a:bc", f.Router.ShowNetworkInterfaces());
    }

    /// <summary>
    /// The first listing ends before a tenth line; the second has nine line breaks ahead of its
    /// SSID row, so the tenth line exists but holds the wrong label.
    /// </summary>
    [Theory]
    [InlineData("\r\nThere is 1 interface on the system: \r\n\r\n    Name : Wi-Fi\r\n    State : disconnected\r\n")]
    [InlineData("\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n    SSID                   : HomeNet\r\n\r\n")]
    public void The_netsh_query_fails_on_a_short_listing_or_a_tenth_line_without_a_bssid(string output)
    {
        using var f = new AdsFixture();
        f.Net.netsh = output;
        Assert.Throws<FormatException>(() => f.Router.ShowNetworkInterfaces());
    }

    [Fact]
    public void The_netsh_query_fails_where_there_is_no_netsh()
    {
        using var f = new AdsFixture();
        // The bridge is replaced before the second router is created, as the fixture's own router
        // was set up with the fake.
        NetworkBridge.Use(f.H.Engine, NetworkBridge.Offline);
        var router = f.H.Scene.CreateObject("otro").AddComponent<GetRouter>();
        Assert.Throws<InvalidOperationException>(() => router.ShowNetworkInterfaces());
    }
}
