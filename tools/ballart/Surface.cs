using System.Numerics;

namespace Plankfall.Tools.BallArt;

/// <summary>What a ball's surface looks like at a point of the unit sphere: its colour and how glossy it is (0 matt, 1 shiny).</summary>
internal readonly record struct Surface(Vector3 Color, float Gloss);
