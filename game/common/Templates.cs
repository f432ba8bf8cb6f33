using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The one way the game clones a template it needs a component of.</summary>
internal static class Templates
{
    /// <summary>
    /// Clones <paramref name="template"/> under <paramref name="parent"/> (at <paramref name="at"/>, if
    /// given) and returns its <typeparamref name="T"/>. A clone without one is logged as
    /// "<paramref name="owner"/>: the <paramref name="what"/> template has no T; <paramref name="consequence"/>"
    /// and destroyed, and none is returned.
    /// </summary>
    public static T? Clone<T>(Prefab template, Transform? parent, string owner, string what, string consequence, Vec3? at = null)
        where T : Component
    {
        var clone = at is Vec3 position ? GameObject.Instantiate(template, position, parent) : GameObject.Instantiate(template, parent);
        var component = clone.GetComponent<T>();
        if (component is not null) return component;
        Log.Error($"{owner}: the {what} template has no {typeof(T).Name}; {consequence}");
        GameObject.Destroy(clone);
        return null;
    }
}
