/*
 * Checks that waking nests: Spawner instantiates a prefab from its own OnCreated, while the scene
 * is still waking its components, and records whether the child's OnCreated had already run when
 * Instantiate returned.
 */
namespace Plankfall.Tests.Engine.Core;

public class NestedBuildTests
{
    private sealed class Spawner : Component
    {
        public static readonly Prefab Child = new("child", _ => new GameObject("child").AddComponent<Woken>().GameObject);
        public bool ChildWasWokenOnReturn;

        protected internal override void OnCreated()
        {
            var child = GameObject.Instantiate(Child);
            // Read at once, since a check after LoadScene could not tell a child woken inside
            // Instantiate from one woken later.
            ChildWasWokenOnReturn = child.GetComponent<Woken>()!.Created;
        }
    }

    private sealed class Woken : Component
    {
        public bool Created;
        protected internal override void OnCreated() => Created = true;
    }

    [Fact]
    public void A_template_instantiated_while_a_scene_wakes_is_woken_before_instantiate_returns_and_the_scene_still_wakes_whole()
    {
        using var host = new HeadlessHost(registerScenes: e => e.Scenes.Register("S", () =>
        {
            new GameObject("s").AddComponent<Spawner>();
            // Stands after the spawner, so a nested wake that cut the scene's own short would
            // leave it unwoken.
            new GameObject("after").AddComponent<Woken>();
        }));
        host.LoadScene("S");
        var spawner = host.Engine.Objects.Single(o => o.Name == "s").GetComponent<Spawner>()!;
        Assert.True(spawner.ChildWasWokenOnReturn);
        Assert.True(host.Engine.Objects.Single(o => o.Name == "after").GetComponent<Woken>()!.Created);
    }
}
