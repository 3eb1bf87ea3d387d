namespace GameHall.UpdateHerd;

/// <summary>What one herd run does; every time is in seconds of the run's clock.</summary>
public sealed record HerdSettings
{
    public int Clients { get; init; } = 1000;

    public int Mirrors { get; init; } = 2;

    /// <summary>Transfers each client runs at once.</summary>
    public int Transfers { get; init; } = 4;

    /// <summary>Requests per second each mirror lets through (nginx <c>limit_req</c>).</summary>
    public int RatePerMirror { get; init; } = 100;

    /// <summary>Requests a mirror holds back in its queue before it refuses with 429.</summary>
    public int Burst { get; init; } = 200;

    /// <summary>The Retry-After of a mirror's 429.</summary>
    public int BusyRetryAfter { get; init; } = 5;

    /// <summary>The Retry-After of a mirror's 503 while the origin is down.</summary>
    public int DownRetryAfter { get; init; } = 10;

    /// <summary>Seconds from the start to the origin's outage.</summary>
    public double OutageAt { get; init; } = 30;

    /// <summary>Seconds the origin stays stopped.</summary>
    public double Outage { get; init; } = 60;

    /// <summary>Seconds from the start at which the last mirror is killed; none to keep them all.</summary>
    public double? KillMirrorAt { get; init; }

    public int SmallFiles { get; init; } = 8;

    /// <summary>Bytes of the one large file each client fetches in ranges.</summary>
    public int LargeSize { get; init; } = 1100000;

    public int Seed { get; init; } = 1;

    /// <summary>The run gives up on clients that have not converged by then.</summary>
    public double Timeout { get; init; } = 900;

    /// <summary>The anchor: clients retry one second after every failure and do not read Retry-After (the rule before).</summary>
    public bool FixedRetries { get; init; }

    /// <summary>Seconds over which the clients start (all at once for 0).</summary>
    public double Ramp { get; init; } = 5;
}
