namespace GameHall.Shell.Platform;

/// <summary>Where text copied by the desktop bridge goes.</summary>
public static class DesktopClipboard
{
    public static string Text { get; set; } = "";
}
