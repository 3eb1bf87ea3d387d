namespace GameHall.Shell.Update;

/// <summary>Settings of the update workers that are not in the application settings.</summary>
public static class UpdateSettings
{
    /// <summary>The built-in configuration's key for <see cref="ConnectivityUrl"/>.</summary>
    public const string ConnectivityUrlKey = "ConnectivityUrl";

    /// <summary>
    /// An address probed when the update server does not answer, to tell "no internet" from "server down".
    /// It comes from the installation's configuration; empty (the default) skips the probe, and the failure
    /// is then reported as the server not answering, so nothing outside the installation's own servers is
    /// ever contacted unless the installation names it.
    /// </summary>
    public static string ConnectivityUrl { get; set; } = "";

    /// <summary>
    /// Whether update runs rebuild changed files from the deltas their manifest lines offer. Off, every
    /// changed file comes whole, as for a client that does not know deltas (the benchmark's comparison).
    /// </summary>
    public static bool UseDeltas { get; set; } = true;

    public static void Reset()
    {
        ConnectivityUrl = "";
        UseDeltas = true;
    }
}
