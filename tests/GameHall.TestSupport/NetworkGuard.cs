using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Sdk;

namespace GameHall.TestSupport;

/// <summary>
/// Watches every socket connect and host-name lookup of the test process (the runtime's own network
/// telemetry, so HTTP clients, raw sockets and libraries are all seen) and remembers each one that aims
/// past the loopback range. Tests run on this machine only: such a connect is a fault of the code under
/// test, and the test that is running when it happens fails.
/// </summary>
public sealed class NetworkGuard : EventListener
{
    private static NetworkGuard? _inst;
    private static readonly ConcurrentQueue<string> Violations = new();

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "the guard must watch from the first test on")]
    public static void Install() => _inst ??= new NetworkGuard();

    /// <summary>Takes the violations recorded since the last call.</summary>
    public static List<string> Drain()
    {
        var list = new List<string>();
        while (Violations.TryDequeue(out var v))
            list.Add(v);
        return list;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name is "System.Net.Sockets" or "System.Net.NameResolution")
            EnableEvents(source, EventLevel.Informational);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload is not { Count: > 0 } || e.Payload[0] is not string target)
            return;
        Record(e.EventName, target);
    }

    /// <summary>Judges one telemetry event: a socket connect ("ConnectStart") or a lookup ("ResolutionStart").</summary>
    public static void Record(string? eventName, string target)
    {
        if (eventName == "ConnectStart")
            Interlocked.Increment(ref _connectsSeen);
        string? refusal = eventName switch
        {
            "ConnectStart" => IsLoopbackSocketAddress(target) ? null : "connect to " + target,
            "ResolutionStart" => IsLoopbackName(target) ? null : "name lookup of " + target,
            _ => null,
        };
        if (refusal is not null)
            Violations.Enqueue(refusal);
    }

    /// <summary>Socket connects seen so far, loopback ones included: shows that the guard is watching.</summary>
    public static int ConnectsSeen => Volatile.Read(ref _connectsSeen);

    private static int _connectsSeen;

    /// <summary>
    /// Names that never leave the machine: loopback names and literals, and the reserved ".invalid" domain,
    /// which tests use for a lookup that must fail.
    /// </summary>
    public static bool IsLoopbackName(string host)
    {
        host = host.Trim().TrimEnd('.');
        if (host.Length == 0 || host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// Reads the runtime's socket address text ("InterNetwork:16:{port bytes, address bytes, ...}", the family bytes left out) and says
    /// whether it is a loopback (or local, Unix-domain) address.
    /// </summary>
    public static bool IsLoopbackSocketAddress(string text)
    {
        var parts = text.Split(':', 3);
        if (parts.Length < 3 || !Enum.TryParse<AddressFamily>(parts[0], out var family))
            return false;
        if (family is AddressFamily.Unix)
            return true;
        var bytes = parts[2].Trim('{', '}').Split(',', StringSplitOptions.TrimEntries)
            .Select(b => byte.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (byte)0).ToArray();
        IPAddress ip;
        if (family is AddressFamily.InterNetwork && bytes.Length >= 6)
            ip = new IPAddress(bytes.AsSpan(2, 4));
        else if (family is AddressFamily.InterNetworkV6 && bytes.Length >= 22)
            ip = new IPAddress(bytes.AsSpan(6, 16));
        else
            return false;
        if (ip.IsIPv4MappedToIPv6)
            ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip);
    }
}

/// <summary>
/// Fails the test during which code of the process aimed a connect or lookup past the loopback range. Every test
/// assembly carries it (Directory.Build.props adds it), and its first use installs the guard.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class LoopbackOnlyAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => NetworkGuard.Install();

    public override void After(MethodInfo methodUnderTest)
    {
        var seen = NetworkGuard.Drain();
        if (seen.Count > 0)
            throw new InvalidOperationException("the test reached past the loopback range: " + string.Join("; ", seen.Distinct()));
    }
}
