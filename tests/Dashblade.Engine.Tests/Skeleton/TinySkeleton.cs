/*
 * Supplies the small skeleton that the skeleton tests share, as JSON text, as parsed data and as a
 * ready skeleton with its animation state. Create builds on Data, which parses Json, and Step then
 * drives the pair it returns. Nothing is cached, so a test may change what it gets without
 * touching another.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Skeletons;

/// <summary>A root, an arm one unit to the right and a hand at the arm's end; a few short animations.</summary>
internal static class TinySkeleton
{
    /// <summary>
    /// Tests search this text for exact fragments and rely on its key times, bone lengths and slot
    /// order, so even a change of spacing can break them. "stick" is in both skins on purpose of
    /// lookup: same name, different length and colour.
    /// </summary>
    public const string Json = """
    {
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1, "length": 1 },
        { "name": "hand", "parent": "arm", "x": 1 }
      ],
      "slots": [
        { "name": "body", "bone": "root", "attachment": "box" },
        { "name": "held", "bone": "hand" }
      ],
      "skins": {
        "default": {
          "body": { "box": { "type": "rect", "min": [-0.5, 0], "max": [0.5, 1], "color": "#102030" } },
          "held": { "stick": { "type": "capsule", "a": [0, 0], "b": [0, 1], "ra": 0.1, "role": "accent" } }
        },
        "armed": {
          "held": { "stick": { "type": "capsule", "a": [0, 0], "b": [0, 2], "ra": 0.2, "color": "#FF0000" } }
        }
      },
      "events": { "hit": { "int": 1 }, "done": {} },
      "animations": {
        "spin": {
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
          "events": [ { "time": 0.5, "name": "hit" }, { "time": 1, "name": "done", "int": 7 } ]
        },
        "wrap": {
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 350 }, { "time": 1, "angle": 10 } ] } }
        },
        "late": {
          "bones": { "arm": { "translate": [ { "time": 0.5, "x": 0, "y": 1, "curve": "stepped" }, { "time": 1, "x": 0, "y": 3 } ] } }
        },
        "ease": {
          "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "curve": "easeIn" }, { "time": 1, "x": 1 } ],
                              "scale": [ { "time": 0, "x": 2, "y": 2 } ] } }
        },
        "tick": {
          "events": [ { "time": 0, "name": "hit", "int": 0 }, { "time": 0.25, "name": "hit", "int": 1 }, { "time": 0.5, "name": "done" } ],
          "duration": 0.5
        },
        "hold": { "duration": 2, "mixIn": 0.3 },
        "equip": {
          "slots": { "held": { "attachment": [ { "time": 0.5, "name": "stick" }, { "time": 1, "name": "" } ] } }
        }
      }
    }
    """;

    public static SkeletonData Data() => SkeletonData.FromJson(Json, "Tiny");

    /// <summary>
    /// Skeleton and state come from one SkeletonData instance, so the bones and slots the
    /// animations refer to are those of the skeleton.
    /// </summary>
    public static (Skeleton skeleton, AnimationState state) Create()
    {
        var data = Data();
        return (new Skeleton(data), new AnimationState(data));
    }

    /// <summary>Advances and poses, as the component does each frame.</summary>
    public static void Step(Skeleton skeleton, AnimationState state, float dt)
    {
        // The order matters: time moves first, Apply then writes the pose for that time into the
        // bones and slots, and world transforms are derived from it last. Deriving them earlier
        // would leave world positions one step behind.
        state.Update(dt);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }
}
