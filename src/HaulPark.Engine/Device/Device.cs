using System.Globalization;
using System.Net.NetworkInformation;

namespace HaulPark.Engine.Device;

/// <summary>How the machine reaches the internet, in the terms the game asks about.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The local date and time as the game sees it (app-open ad expiry, analytics stamps).</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

/// <summary>
/// A clock that starts at a given moment and runs with the loop's unscaled time: real time in a
/// window, replayable time in a headless run. The executable hands in the real start moment.
/// </summary>
public sealed class LoopWallClock(DateTime start) : IWallClock
{
    public DateTime Start { get; } = start;
    public DateTime Now => Start.AddSeconds(Core.Runtime.CurrentOrNull?.Time.UnscaledTime ?? 0);
}

/// <summary>A clock that only moves when told to (tests, scripted runs).</summary>
public sealed class ManualWallClock(DateTime now) : IWallClock
{
    public DateTime Now { get; set; } = now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>What the command line may say about the machine; null means "ask the machine".</summary>
public sealed record DeviceOptions
{
    /// <summary>--online (true) / --offline (false); null follows the network interfaces.</summary>
    public bool? Online { get; init; }

    /// <summary>--memory-mb; null reads the machine's memory.</summary>
    public int? MemoryMb { get; init; }

    /// <summary>The moment the run started, local time; the device clock runs on from it with the loop.</summary>
    public DateTime? StartTime { get; init; }

    /// <summary>A clock of the host's own; wins over <see cref="StartTime"/>.</summary>
    public IWallClock? Clock { get; init; }
}

/// <summary>
/// Device and application facts for one loop: internet reachability, system memory, the clock.
/// Each fact is the machine's own unless the options (or a test) override it.
/// </summary>
public sealed class DeviceServices : Core.IRuntimeModule
{
    // Looking at the interfaces costs a few file reads; the answer is refreshed in the
    // background at most this often, so the loop never waits on it.
    private const double ReachabilityRefreshSeconds = 2.0;

    private readonly object _gate = new();
    private NetworkReachability _probed;
    private bool _probedOnce;
    private double _probedAt = double.NegativeInfinity;
    private Task? _probe;
    private int? _machineMemory;

    public DeviceServices() : this(new DeviceOptions()) { }

    public DeviceServices(DeviceOptions options)
    {
        OnlineOverride = options.Online;
        MemoryOverrideMb = options.MemoryMb;
        Clock = options.Clock ?? new LoopWallClock(options.StartTime ?? new DateTime(2025, 1, 1, 10, 0, 0, DateTimeKind.Local));
    }

    /// <summary>Puts a configured device on the loop; call before any script asks a device fact.</summary>
    public static DeviceServices Install(Core.Runtime rt, DeviceOptions options)
    {
        var d = new DeviceServices(options);
        rt.AddModule(d);
        return d;
    }

    /// <summary>The current loop's device (a machine-backed one is created on first use).</summary>
    public static DeviceServices Current => Core.Runtime.Current.Module<DeviceServices>();

    public bool? OnlineOverride { get; set; }
    public int? MemoryOverrideMb { get; set; }
    public IWallClock Clock { get; set; }

    public NetworkReachability InternetReachability
    {
        get
        {
            if (OnlineOverride is { } forced)
                return forced ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            return ProbedReachability();
        }
    }

    /// <summary>The machine's memory in MB, as the ads gate reads it.</summary>
    public int SystemMemorySize => MemoryOverrideMb ?? (_machineMemory ??= ReadMachineMemoryMb());

    private NetworkReachability ProbedReachability()
    {
        var now = Core.Runtime.CurrentOrNull?.Time.UnscaledTime ?? 0;
        lock (_gate)
        {
            if (!_probedOnce)
            {
                _probed = ProbeInterfaces();
                _probedOnce = true;
                _probedAt = now;
            }
            else if (now - _probedAt >= ReachabilityRefreshSeconds && _probe is null or { IsCompleted: true })
            {
                _probedAt = now;
                _probe = Task.Run(() =>
                {
                    var r = ProbeInterfaces();
                    lock (_gate) _probed = r;
                });
            }
            return _probed;
        }
    }

    /// <summary>Online when some non-loopback interface is up and has an address.</summary>
    public static NetworkReachability ProbeInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                var addresses = nic.GetIPProperties().UnicastAddresses;
                if (addresses.Any(a => !System.Net.IPAddress.IsLoopback(a.Address)))
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }

    /// <summary>MemTotal of /proc/meminfo, else what the runtime says the machine has.</summary>
    public static int ReadMachineMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                    return (int)Math.Min(int.MaxValue, kb / 1024);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}

/// <summary>Script-facing device facts of the current loop.</summary>
public static class Device
{
    public static NetworkReachability InternetReachability => DeviceServices.Current.InternetReachability;

    /// <summary>Reachable by carrier data or local network.</summary>
    public static bool IsOnline => InternetReachability != NetworkReachability.NotReachable;

    public static int SystemMemorySize => DeviceServices.Current.SystemMemorySize;

    /// <summary>The local time of the device's clock.</summary>
    public static DateTime Now => DeviceServices.Current.Clock.Now;
}

