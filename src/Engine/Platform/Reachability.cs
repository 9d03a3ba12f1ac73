using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;

namespace Bladeholm.Engine.Platform;

/// <summary>How the internet can be reached, in the game's numbering.</summary>
public enum Reachability
{
    NotReachable = 0,
    ViaCarrierData = 1,
    ViaLocalAreaNetwork = 2,
}

public interface INetworkStatus
{
    Reachability Reachability { get; }
}

/// <summary>Test double: whatever the test sets.</summary>
public sealed class FixedNetworkStatus : INetworkStatus
{
    public FixedNetworkStatus(Reachability reachability = Reachability.ViaLocalAreaNetwork)
    {
        Reachability = reachability;
    }

    public Reachability Reachability { get; set; }
}

/// <summary>What the reachability check needs to know of one network interface.</summary>
public readonly record struct InterfaceInfo(string Name, NetworkInterfaceType Type, bool IsUp, bool HasGateway);

/// <summary>
/// Reachability from the machine's network interfaces: an interface that is up, not loopback and has a
/// gateway means a local network with a way out; a mobile-data or point-to-point link that is up means
/// carrier data. The answer is kept for a moment, since the game may ask every frame.
/// </summary>
public sealed class NetworkInterfaceStatus : INetworkStatus
{
    private readonly Func<IEnumerable<InterfaceInfo>> _source;
    private readonly TimeSpan _keepFor;
    private readonly object _gate = new();
    private long _checkedAt;
    private bool _checked;
    private Reachability _last;

    public NetworkInterfaceStatus()
        : this(TimeSpan.FromSeconds(1), ReadInterfaces)
    {
    }

    public NetworkInterfaceStatus(TimeSpan keepFor, Func<IEnumerable<InterfaceInfo>> source)
    {
        _keepFor = keepFor;
        _source = source;
    }

    public Reachability Reachability
    {
        get
        {
            lock (_gate)
            {
                var now = Stopwatch.GetTimestamp();
                if (!_checked || Stopwatch.GetElapsedTime(_checkedAt, now) >= _keepFor)
                {
                    _last = Check();
                    _checkedAt = now;
                    _checked = true;
                }

                return _last;
            }
        }
    }

    /// <summary>The best way out among <paramref name="interfaces"/>: a local network beats carrier data.</summary>
    public static Reachability Classify(IEnumerable<InterfaceInfo> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        var best = Reachability.NotReachable;
        foreach (var nic in interfaces)
        {
            if (!nic.IsUp || nic.Type == NetworkInterfaceType.Loopback)
            {
                continue;
            }

            if (IsCarrier(nic))
            {
                if (best == Reachability.NotReachable)
                {
                    best = Reachability.ViaCarrierData;
                }
            }
            else if (nic.HasGateway)
            {
                return Reachability.ViaLocalAreaNetwork;
            }
        }

        return best;
    }

    private static bool IsCarrier(InterfaceInfo nic) =>
        nic.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp
        || nic.Name.StartsWith("wwan", StringComparison.Ordinal)
        || nic.Name.StartsWith("ppp", StringComparison.Ordinal)
        || nic.Name.StartsWith("rmnet", StringComparison.Ordinal);

    private Reachability Check()
    {
        try
        {
            return Classify(_source());
        }
        catch (Exception e) when (e is NetworkInformationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Warning($"Network interfaces could not be read ({e.Message}); internet counted as unreachable");
            return Reachability.NotReachable;
        }
    }

    private static IEnumerable<InterfaceInfo> ReadInterfaces()
    {
        var list = new List<InterfaceInfo>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            var up = nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown;
            var gateway = false;
            if (up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            {
                foreach (var g in nic.GetIPProperties().GatewayAddresses)
                {
                    if (!g.Address.Equals(IPAddress.Any) && !g.Address.Equals(IPAddress.IPv6Any))
                    {
                        gateway = true;
                        break;
                    }
                }
            }

            list.Add(new InterfaceInfo(nic.Name, nic.NetworkInterfaceType, up, gateway));
        }

        return list;
    }
}
