/*
 * Checks the device services behind the static Platform class: network reachability, the offline
 * switch, vibration, screen and quitting. The class creates a HeadlessHost before each test and
 * disposes it afterwards, and the tests swap their own network, vibration and quit handlers into
 * Platform, so that host must exist first. Reachability is tested in layers: the pure
 * classification of interfaces, then how long an answer is kept, then the offline switch that
 * overrides it.
 */
using System.Net.NetworkInformation;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.PlatformServices;

using Bladeholm.Engine.Platform;

/// <summary>Reachability from the interfaces, the offline switch, vibration and the screen.</summary>
public sealed class DeviceServicesTests : IDisposable
{
    // An engine of the test's own: the platform services it changes are that engine's.
    private readonly HeadlessHost host = new();

    public DeviceServicesTests()
    {
        Log.ClearRecent();
    }

    /// <summary>
    /// An interface counts only when it is up, and loopback does not count even with a gateway.
    /// Ethernet also needs a gateway, while the ppp link passes without one. The wwan0 row of type
    /// Unknown must still come out as carrier data. In the last row both kinds are up and the local
    /// network wins, although it is listed second.
    /// </summary>
    public static TheoryData<InterfaceInfo[], Reachability> Interfaces => new()
    {
        { [], Reachability.NotReachable },
        { [Nic("lo", NetworkInterfaceType.Loopback, up: true, gateway: true)], Reachability.NotReachable },
        { [Nic("eth0", NetworkInterfaceType.Ethernet, up: true, gateway: false)], Reachability.NotReachable },
        { [Nic("eth0", NetworkInterfaceType.Ethernet, up: false, gateway: true)], Reachability.NotReachable },
        { [Nic("eth0", NetworkInterfaceType.Ethernet, up: true, gateway: true)], Reachability.ViaLocalAreaNetwork },
        { [Nic("wlan0", NetworkInterfaceType.Wireless80211, up: true, gateway: true)], Reachability.ViaLocalAreaNetwork },
        { [Nic("ppp0", NetworkInterfaceType.Ppp, up: true, gateway: false)], Reachability.ViaCarrierData },
        { [Nic("wwan0", NetworkInterfaceType.Unknown, up: true, gateway: true)], Reachability.ViaCarrierData },
        { [Nic("wwan0", NetworkInterfaceType.Wwanpp, up: false, gateway: true)], Reachability.NotReachable },
        {
            [Nic("wwan0", NetworkInterfaceType.Wwanpp, up: true, gateway: true), Nic("wlan0", NetworkInterfaceType.Wireless80211, up: true, gateway: true)],
            Reachability.ViaLocalAreaNetwork
        },
    };

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void ReachabilityComesFromTheInterfaces(InterfaceInfo[] interfaces, Reachability expected) =>
        Assert.Equal(expected, NetworkInterfaceStatus.Classify(interfaces));

    [Fact]
    public void TheAnswerIsKeptForAMomentThenReadAgain()
    {
        var reads = 0;
        var nics = new[] { Nic("eth0", NetworkInterfaceType.Ethernet, up: true, gateway: true) };
        // The delegate captures the variable nics, not the array, so assigning a new array changes
        // what the next read sees.
        var kept = new NetworkInterfaceStatus(TimeSpan.FromHours(1), () => { reads++; return nics; });
        Assert.Equal(Reachability.ViaLocalAreaNetwork, kept.Reachability);
        nics = [];
        // The interfaces are gone by now, but the answer is kept for an hour, so the old one comes
        // back and the read count stays at 1.
        Assert.Equal(Reachability.ViaLocalAreaNetwork, kept.Reachability);
        Assert.Equal(1, reads);

        // With a zero keeping time each question reads again. The counter runs on from 1, so two
        // more reads make 3.
        var fresh = new NetworkInterfaceStatus(TimeSpan.Zero, () => { reads++; return nics; });
        Assert.Equal(Reachability.NotReachable, fresh.Reachability);
        nics = [Nic("ppp0", NetworkInterfaceType.Ppp, up: true, gateway: false)];
        Assert.Equal(Reachability.ViaCarrierData, fresh.Reachability);
        Assert.Equal(3, reads);
    }

    [Fact]
    public void TheOfflineSwitchFromTheCommandLineMakesTheInternetUnreachable()
    {
        // A fixed status makes the answer independent of the machine's real network, so only the
        // switch can change it.
        Platform.Network = new FixedNetworkStatus(Reachability.ViaLocalAreaNetwork);
        Platform.ApplyCommandLine(["--data-dir", "/tmp/x"]);
        Assert.Equal(Reachability.ViaLocalAreaNetwork, Platform.InternetReachability);

        Platform.ApplyCommandLine(["--fullscreen", "--offline"]);
        Assert.True(Platform.Offline);
        Assert.Equal(Reachability.NotReachable, Platform.InternetReachability);
        // Pins the number as well as the name, for callers that store or compare the value as an
        // integer.
        Assert.Equal(0, (int)Platform.InternetReachability);
    }

    /// <summary>
    /// Zero and negative lengths must not reach the device at all, and a longer one than allowed is
    /// cut down to the maximum.
    /// </summary>
    [Theory]
    [InlineData(120, 120)]
    [InlineData(0, null)]
    [InlineData(-5, null)]
    [InlineData(60_000, Platform.MaxVibrationMilliseconds)]
    public void VibrationsReachTheDeviceWithinBounds(int asked, int? expected)
    {
        var device = new RecordingVibration();
        Platform.Vibration = device;
        Platform.Vibrate(asked);
        // A null expectation means an empty call list, not a call with length 0.
        Assert.Equal(expected is { } ms ? [ms] : [], device.Calls);
    }

    [Fact]
    public void TheDefaultVibrationIsASetting()
    {
        var device = new RecordingVibration();
        Platform.Vibration = device;
        Platform.Settings.DefaultVibrationMilliseconds = 250;
        Platform.Vibrate();
        Assert.Equal([250], device.Calls);
    }

    [Fact]
    public void ScreenSizeIsWhatTheHostReportsAndQuitIsRecorded()
    {
        // This local hides the field of the same name. It is the newer host, and its input is the
        // one Platform's screen size must follow.
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new System.Numerics.Vector2(1920, 1080);
        Assert.Equal((1920, 1080), (Platform.ScreenWidth, Platform.ScreenHeight));

        Platform.KeepScreenAwake = true;
        Assert.True(Platform.Screen.KeepAwake);

        var quit = new QuitFlag();
        // With this handler in place Quit only sets a flag, so the test can look at the result
        // afterwards.
        Platform.QuitHandler = quit;
        Assert.False(quit.Requested);
        Platform.Quit();
        Assert.True(quit.Requested);
    }

    private static InterfaceInfo Nic(string name, NetworkInterfaceType type, bool up, bool gateway) => new(name, type, up, gateway);
}
