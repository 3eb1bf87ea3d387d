namespace GameHall.Shell.Core.ServerRank;

/// <summary>What one server address delivered over the runs of the server search and the updates.</summary>
public sealed class ServerRecord
{
    public int Successes { get; set; }

    public int Failures { get; set; }

    public int Timeouts { get; set; }

    /// <summary>Runs in a row in which the server was tried and never answered; a success resets it.</summary>
    public int FailedRuns { get; set; }

    /// <summary>Bytes per second it delivered, smoothed over its successes (0 until it delivered anything).</summary>
    public double Throughput { get; set; }

    /// <summary>Unix seconds of its last success, 0 for never.</summary>
    public long LastSuccess { get; set; }

    /// <summary>True when its last attempt succeeded.</summary>
    public bool LastOk { get; set; }

    /// <summary>Unix seconds of its last failure, 0 for never.</summary>
    public long LastFailure { get; set; }
}
