namespace Plankfall.Engine;

/// <summary>
/// Which entries of a service's board are listed: by default the values a replay proved; on
/// asking, every report, each marked whether a replay proved it.
/// </summary>
public enum BoardListing
{
    Verified,
    Unverified,
}
