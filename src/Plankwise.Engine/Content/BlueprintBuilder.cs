/*
 * Turns a flattened blueprint into GameObjects in two passes over its nodes: the first creates
 * objects, hierarchy and components, the second assigns field values, which may refer to anything
 * the first made. Both passes share arrays aligned with the plans, so a node's index and a
 * component's position find the instance to fill. Runtime.Current is swapped for the duration of
 * the build.
 */
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Content;

/// <summary>Makes the objects of a blueprint, not live: every object and component first, then every field value.</summary>
internal static class BlueprintBuilder
{
    /// <summary>All objects of the blueprint by index. Throws <see cref="SceneLoadException"/>; then nothing made is referenced anywhere.</summary>
    public static GameObject[] Build(Blueprint blueprint, Runtime runtime, ContentSceneSource source)
    {
        // Put back in the finally block on success and failure alike, so a build started inside
        // another returns the outer one's runtime.
        var previous = Runtime.Current;
        Runtime.Current = runtime;
        try
        {
            var plans = blueprint.Nodes;
            var objects = new GameObject[plans.Length];
            var components = new Component[plans.Length][];
            for (int i = 0; i < plans.Length; i++)
            {
                var plan = plans[i];
                var go = new GameObject(plan.Name) { Tag = plan.Tag };
                go.SetActiveRaw(plan.Active);
                go.Transform.LocalPosition = plan.Position;
                go.Transform.LocalRotation = plan.Rotation;
                go.Transform.LocalScale = plan.Scale;
                // Parents precede their children in Nodes, so the parent's slot is already filled:
                // a node with Parent 3 must sit at index 4 or later. A root has -1 and is attached
                // to nothing here.
                if (plan.Parent >= 0) objects[plan.Parent].AttachChildRaw(go);
                objects[i] = go;

                var comps = new Component[plan.Components.Count];
                for (int j = 0; j < comps.Length; j++)
                {
                    var cp = plan.Components[j];
                    var c = Create(cp);
                    c.SetEnabledRaw(cp.Enabled);
                    c.AttachTo(go);
                    go.ComponentList.Add(c);
                    comps[j] = c;
                }
                components[i] = comps;
            }

            // References may point forwards, so values are set once every object exists.
            var ctx = new BuildContext { Objects = objects, Components = components, Runtime = runtime, Source = source };
            for (int i = 0; i < plans.Length; i++)
            {
                var compPlans = plans[i].Components;
                for (int j = 0; j < compPlans.Count; j++)
                    foreach (var f in compPlans[j].Fields)
                        f.Field.Set!(components[i][j], f.Value.Make(ctx));
            }
            return objects;
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            // Adds the file name; a SceneLoadException passes the filter unwrapped, keeping the
            // more precise message from Create.
            throw new SceneLoadException($"{blueprint.File}: building failed: {e.Message}", e);
        }
        finally
        {
            Runtime.Current = previous;
        }
    }

    /// <summary>
    /// Runs the plan's factory and, if it throws, names the entry and component type, which the
    /// handler in Build does not know.
    /// </summary>
    static Component Create(ComponentPlan plan)
    {
        try
        {
            return plan.Create();
        }
        catch (Exception inner) when (inner is not SceneLoadException)
        {
            throw new SceneLoadException($"{plan.Where}: creating {plan.Type.Name} failed: {inner.GetType().Name}: {inner.Message}", inner);
        }
    }
}
