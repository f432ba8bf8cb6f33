using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>Who plays a <see cref="PlaySession"/>.</summary>
internal enum Driver
{
    Autoplayer,
    ScriptedFinger,
}
