/*
 * Builds a parentless duplicate of an object tree in two walks that share one map from originals
 * to copies. The first walk creates the objects and records each with its transform; the second
 * clones the components and finds their new owners in that map, so it must come after. Copy then
 * takes all the clones through remapping, OnCloned and attachment, one whole pass at a time.
 */
namespace Glimmerkiln.Engine;

/// <summary>
/// Copies a template's hierarchy into its scene: objects, then components, whose references into the template
/// are pointed at the copies before the copies wake.
/// </summary>
internal static class Instantiation
{
    public static GameObject Copy(Scene scene, GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyHierarchy(scene, template, null, map);
        root.transform.position = template.transform.position;
        root.transform.rotation = template.transform.rotation;
        // With no parent above the copy, the template's accumulated scale becomes its local scale:
        // 3 under a parent scaled 2 gives 6.
        root.transform.localScale = template.transform.lossyScale;

        var pairs = new List<(Component original, Component copy)>();
        CloneComponents(template, map, pairs);
        // Runs once the map is complete, so a component may refer to one cloned after it; no
        // OnCloned starts while another clone still awaits remapping.
        foreach (var (_, copy) in pairs) copy.RemapReferences(map);
        foreach (var (_, copy) in pairs) copy.OnCloned();
        foreach (var (_, copy) in pairs) copy.gameObject.AttachComponent(copy);
        return root;
    }

    private static GameObject CopyHierarchy(Scene scene, GameObject source, GameObject? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(scene, source.name) { layer = source.layer };
        // The copy of a template comes out active; its children keep their own flags.
        if (parent != null && !source.activeSelf) copy.SetActiveSilently(false);
        map[source] = copy;
        map[source.transform] = copy.transform;
        if (parent != null)
        {
            copy.transform.SetParent(parent.transform, false);
            copy.transform.localPosition = source.transform.localPosition;
            copy.transform.localRotation = source.transform.localRotation;
            copy.transform.localScale = source.transform.localScale;
        }
        foreach (var child in source.transform.children)
            CopyHierarchy(scene, child.gameObject, copy, map);
        return copy;
    }

    private static void CloneComponents(GameObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var target = (GameObject)map[source];
        foreach (var c in source.components)
        {
            // A destroyed component gets neither a map entry nor a pair, so the later passes skip
            // it.
            if (c.destroyed) continue;
            var copy = c.CloneFor(target);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in source.transform.children)
            CloneComponents(child.gameObject, map, pairs);
    }
}
