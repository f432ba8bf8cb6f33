using Plankfall.Engine;

namespace Plankfall.Desktop;

/// <summary>
/// What one launch of the window runs with: the options (with the leaderboard address it settled
/// on), the data folder and whether the game holds it, the session's log, and its store.
/// </summary>
internal sealed record Launch(DesktopOptions Options, string DataDir, bool OwnsFolder, ILogSink Log, StoreOpening Store);
