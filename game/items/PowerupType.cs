/*
 * Names the powerup kinds, whose order must match the generator's powerup probability table.
 */
using Plankfall.Engine;

namespace Plankfall.Game;

public enum PowerupType
{
    PT_SCORE_BOOST,
    PT_DASH,
}
