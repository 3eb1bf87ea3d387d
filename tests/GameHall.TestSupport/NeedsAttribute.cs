using Xunit.Abstractions;
using Xunit.Sdk;

namespace GameHall.TestSupport;

/// <summary>A part from outside the repository's own code that a test runs against.</summary>
public enum Outside
{
    /// <summary>Debian's chromium, started as the web view's browser.</summary>
    Browser,

    /// <summary>Node.js with the pinus server of tools/PomeloServer.</summary>
    Node,

    /// <summary>Debian's nginx serving the update road.</summary>
    Nginx,

    /// <summary>Python's static file server, the second web server of the update road.</summary>
    Python,

    /// <summary>A PulseAudio server with a null sink to record from.</summary>
    SoundServer,

    /// <summary>An X display (Xvfb without one) for a real window.</summary>
    Screen,
}

/// <summary>
/// Tags a test with the outside part it needs, as the traits "Needs" (the part) and "Category" = "Outside", so the
/// fast tests run alone with <c>dotnet test --filter Category!=Outside</c> and one part's with <c>--filter Needs=Browser</c>.
/// </summary>
[TraitDiscoverer("GameHall.TestSupport.NeedsDiscoverer", "GameHall.TestSupport")]
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = true)]
public sealed class NeedsAttribute(Outside part) : Attribute, ITraitAttribute
{
    public Outside Part { get; } = part;
}

/// <summary>Turns <see cref="NeedsAttribute"/> into its two traits.</summary>
public sealed class NeedsDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute)
    {
        var part = traitAttribute.GetConstructorArguments().OfType<Outside>().Single();
        yield return new("Needs", part.ToString());
        yield return new("Category", "Outside");
    }
}
