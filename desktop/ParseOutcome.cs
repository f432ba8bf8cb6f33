/*
 * Tells Main whether to start, print the usage or refuse the arguments.
 */
namespace Plankfall.Desktop;

internal enum ParseOutcome
{
    Run,
    Help,
    Error,
}
