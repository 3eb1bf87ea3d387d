using GameHall.Shell.Platform;

namespace GameHall.TestSupport;

/// <summary>Stands in for Android: answers from its tables and records every call.</summary>
public sealed partial class RecordingAndroidBridge : IAndroidBridge
{
    public List<string> Calls { get; } = [];

    public Dictionary<string, string> QueryParameters { get; } = [];

    public Dictionary<string, string> Extras { get; } = [];

    /// <summary>When set, every call throws it, as a device that refuses.</summary>
    public Exception? Failure { get; set; }

    /// <summary>When set, reading <see cref="SdkInt"/> throws it, as a bridge that cannot reach the build information.</summary>
    public Exception? SdkIntFailure { get; set; }

    /// <summary>When set, reading <see cref="PackageName"/> throws it, as a bridge that cannot reach the context.</summary>
    public Exception? PackageNameFailure { get; set; }

    public int SdkInt
    {
        get => SdkIntFailure is null ? field : throw SdkIntFailure;
        set;
    } = 30;

    public string PackageName
    {
        get => PackageNameFailure is null ? field : throw PackageNameFailure;
        set;
    } = "com.example.hall";

    public string Imei { get; set; } = "356938035643809";

    public string GetQueryParameter(string name) => Record($"getQueryParameter {name}", () => QueryParameters.GetValueOrDefault(name, ""));

    public string GetStringExtra(string name) => Record($"getStringExtra {name}", () => Extras.GetValueOrDefault(name, ""));

    public void StartActivity(string action, string packageName, string className) =>
        Record($"startActivity {action} {packageName}/{className}", () => "");

    public string GetImei(int slot) => Record($"getImei {slot}", () => Imei);

    public void SetPrimaryClip(string label, string text) => Record($"setPrimaryClip {label} {text}", () => "");

    public void ShowToast(string message) => Record($"toast {message}", () => "");

    public void Vibrate() => Record("vibrate", () => "");

    private string Record(string call, Func<string> answer)
    {
        Calls.Add(call);
        if (Failure is not null)
            throw Failure;
        return answer();
    }
}
