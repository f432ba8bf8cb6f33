/*
 * Selects how RoutineScheduler tests a routine's wait.
 */
namespace Plankfall.Engine;

public enum WaitKind
{
    /// <summary>
    /// Must stay zero: default(Wait) has this kind.
    /// </summary>
    NextFrame,
    Seconds,
    UnscaledSeconds,
    While,
}
