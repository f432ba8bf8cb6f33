namespace Plankfall.Engine;

/// <summary>The level's random source reseeded as the run reached step <see cref="Step"/> of its shaft, in frame <see cref="Frame"/> of the run.</summary>
public readonly record struct LevelReseed(int Step, int Frame, int Seed);
