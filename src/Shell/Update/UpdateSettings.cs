namespace GameHall.Shell.Update;

/// <summary>Settings of the update workers that are not in the application settings.</summary>
public static class UpdateSettings
{
    public const string DefaultConnectivityUrl = "http://www.baidu.com/";

    /// <summary>
    /// A well-known public web host probed when the update server does not answer, to tell "no internet"
    /// from "server down". Installations and tests set it.
    /// </summary>
    public static string ConnectivityUrl { get; set; } = DefaultConnectivityUrl;

    public static void Reset() => ConnectivityUrl = DefaultConnectivityUrl;
}
