namespace GameHall.Shell.Net;

/// <summary>How a game connection ended: <see cref="Exception"/> is reported as 102, <see cref="Disconnect"/> as 103.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
