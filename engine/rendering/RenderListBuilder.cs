namespace Plankfall.Engine;

// Placeholder until world and UI drawing land.
internal static class RenderListBuilder
{
    public static void Fill(RenderList list, GameEngine engine) { }
}
