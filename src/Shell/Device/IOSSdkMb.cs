namespace VextaPlatform;

/// <summary>
/// The iPhone build's device services: none beyond the base. Install and share end after a frame,
/// the identifier is empty, clipboard and toast answer false.
/// </summary>
public class IOSSdkMb : SdkInterface
{
}
