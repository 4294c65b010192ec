/*
 * Turns poses written as world limb directions into bone-local animation keys, and writes the
 * fighter as one JSON skeleton document. ToJson writes the bone, slot, shape and event tables
 * first and loads that text back as SkeletonData. Each move then goes through Build, and
 * AnimationJson turns the resulting timelines into text. Build makes rotations relative to the
 * setup pose, places the hip with GroundOffset, and lets LiftAboveGround raise hip keys by
 * measuring the posed mesh. The static tables feed these steps, so a change to a name, length or
 * order there reaches poses, shapes and output alike.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Dashblade.Engine;

namespace Dashblade.Art;

/// <summary>
/// The fighter's bones, slots and body shapes, and the conversion of written poses into
/// bone-local animation keys. The figure faces +x, stands on y = 0 and is about 1.7 tall.
/// </summary>
public static class FighterRig
{
    /// <summary>
    /// The offset along and across is in the parent's frame and is written out as x and y, while
    /// the angle is a world direction. A bone with fixedToParent keeps its setup angle to the
    /// parent, so it has no pose angle and gets no rotation keys.
    /// </summary>
    public sealed record BoneDef(string name, string? parent, float along, float across, float length, float angle, bool fixedToParent = false);

    /// <summary>Bones parent-first; <c>angle</c> is the world direction in the setup pose (degrees).</summary>
    public static readonly BoneDef[] bones =
    {
        new("root", null, 0, 0, 0, 0),
        new("Hip", "root", 0, 0.92f, 0.1f, 90),
        new("Torso", "Hip", 0, 0, 0.46f, 82),
        new("Neck", "Torso", 0.46f, 0, 0.07f, 80),
        new("Head", "Neck", 0.07f, 0, 0.27f, 90),
        new("LeftUpperArm", "Torso", 0.42f, 0.01f, 0.29f, -80),
        new("LeftForearm", "LeftUpperArm", 0.29f, 0, 0.27f, 40),
        new("LeftHand", "LeftForearm", 0.27f, 0, 0.08f, 45),
        new("LeftHandWeapon", "LeftHand", 0.045f, 0, 0.1f, -45, true),
        new("LeftThigh", "Hip", -0.01f, 0.01f, 0.45f, -112),
        new("LeftShin", "LeftThigh", 0.45f, 0, 0.44f, -96),
        new("LeftFoot", "LeftShin", 0.44f, 0, 0.12f, -4),
        new("RightThigh", "Hip", -0.01f, -0.01f, 0.45f, -66),
        new("RightShin", "RightThigh", 0.45f, 0, 0.44f, -102),
        new("RightFoot", "RightShin", 0.44f, 0, 0.12f, 0),
        new("RightUpperArm", "Torso", 0.42f, -0.01f, 0.29f, -58),
        new("RightForearm", "RightUpperArm", 0.29f, 0, 0.27f, 28),
        new("RightHand", "RightForearm", 0.27f, 0, 0.08f, 32),
        new("RightHandWeapon", "RightHand", 0.045f, 0, 0.1f, -58, true),
        new("LowerHandle", "RightHand", 0.045f, 0, 0.1f, 32, true),
    };

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below the bones table. A
    /// duplicate bone name throws here, when the class is first used.
    /// </summary>
    private static readonly Dictionary<string, BoneDef> byName = bones.ToDictionary(b => b.name, StringComparer.Ordinal);

    /// <summary>
    /// True for root and the fixed bones too, although Local works out their directions without
    /// reading a pose angle.
    /// </summary>
    public static bool IsBone(string name) => byName.ContainsKey(name);

    /// <summary>The bone and every bone below it, parent-first.</summary>
    public static IEnumerable<string> Subtree(string bone)
    {
        // One walk over the table is enough because parents come before children: a parent is
        // already in the set when its child is tested. An unknown name yields nothing.
        var set = new HashSet<string> { bone };
        foreach (var b in bones)
            if (b.name == bone || (b.parent != null && set.Contains(b.parent)))
            {
                // A fixed bone joins the set but is not yielded, because SetupPose gives it no
                // angle and FighterPose.Turn reads the entry before adding to it. "LeftForearm"
                // thus yields LeftForearm and LeftHand, but not LeftHandWeapon.
                set.Add(b.name);
                if (!b.fixedToParent) yield return b.name;
            }
    }

    /// <summary>
    /// The base that other poses are derived from: it holds an angle for each bone except root and
    /// the fixed ones, which lets Turn read entries without checking.
    /// </summary>
    public static FighterPose SetupPose()
    {
        var p = new FighterPose();
        foreach (var b in bones)
            if (b.parent != null && !b.fixedToParent) p.angles[b.name] = b.angle;
        return p;
    }

    /// <summary>
    /// Gives the bone's rotation against its parent by subtracting the parent's world direction
    /// from its own, both taken from the pose angles.
    /// </summary>
    private static float Local(BoneDef b, IReadOnlyDictionary<string, float> abs)
    {
        // Root counts as 0, and a bone missing from the pose falls back to its setup angle. A
        // fixed bone follows its parent: with LeftHand at 60, LeftHandWeapon is 60 + (-45 - 45) =
        // -30, so its local angle stays -90 in any pose.
        float Abs(BoneDef d) => d.parent == null ? 0 : d.fixedToParent ? Abs(byName[d.parent]) + (d.angle - byName[d.parent].angle) : abs.TryGetValue(d.name, out var a) ? a : d.angle;
        var parentAbs = b.parent == null ? 0 : Abs(byName[b.parent]);
        return Abs(b) - parentAbs;
    }

    /// <summary>
    /// The rest rotation that keys are measured from, and also the one ToJson writes for the bone.
    /// For Torso it is 82 - 90 = -8.
    /// </summary>
    private static float SetupLocal(BoneDef b) => b.parent == null ? 0 : b.angle - byName[b.parent].angle;

    /// <summary>
    /// Brings an angle into the range from -180 up to, but not including, 180: 350 becomes -10,
    /// -190 becomes 170 and 180 becomes -180.
    /// </summary>
    private static float Wrap(float a) => a - 360f * MathF.Floor((a + 180f) / 360f);

    /// <summary>
    /// Unit vector for a direction in degrees, with y up: 0 gives (1, 0) and 90 gives (0, 1).
    /// </summary>
    private static Vector2 Dir(float deg)
    {
        var (s, c) = MathF.SinCos(deg * MathF.PI / 180f);
        return new Vector2(c, s);
    }

    /// <summary>Hip height correction that puts the lower foot on the ground.</summary>
    public static float GroundOffset(FighterPose pose)
    {
        // A bone the pose leaves out counts with its setup direction, as in Local.
        float A(string n) => pose.angles.TryGetValue(n, out var a) ? a : byName[n].angle;
        var lowest = float.MaxValue;
        foreach (var side in new[] { "Left", "Right" })
        {
            // Joints are chained in world space, which needs no parent rotation because pose
            // angles are already world directions. The 0.92, 0.45, 0.44 and 0.12 repeat the hip
            // height and leg lengths of the bones table and must change with them.
            var hip = new Vector2(0, 0.92f) + pose.hip;
            var knee = hip + Dir(A(side + "Thigh")) * 0.45f;
            var ankle = knee + Dir(A(side + "Shin")) * 0.44f;
            var toe = ankle + Dir(A(side + "Foot")) * 0.12f;
            // The 0.045 and 0.035 leave room for the foot's thickness below ankle and toe; the
            // foot ellipse reaches 0.041 below its bone. In the setup pose the left ankle is
            // lowest, at about 0.065 - 0.045 = 0.02, so the result is about -0.02 and the hip
            // comes down.
            lowest = MathF.Min(lowest, MathF.Min(ankle.Y - 0.045f, toe.Y - 0.035f));
        }
        // Positive for a sunken foot and negative for a floating one. The pose's own hip height is
        // part of the sum, so it cancels when Build adds the result to it: a grounded pose keeps
        // only its hip X.
        return -lowest;
    }

    /// <summary>Bone-local keys for the written animation (rotations of every posed bone, hip translation, root scale, events).</summary>
    public static Animation Build(PoseAnimation anim, SkeletonData data)
    {
        var timelines = new List<Timeline>();
        // Keys may be written in any order. The sort is stable, so keys with equal times keep the
        // order they were added in.
        var keys = anim.keys.OrderBy(k => k.time).ToList();
        if (keys.Count > 0)
        {
            var times = keys.Select(k => k.time).ToArray();
            var curves = keys.Select(k => k.curve).ToArray();
            foreach (var b in bones)
            {
                if (b.parent == null || b.fixedToParent) continue;
                var bone = data.FindBone(b.name) ?? throw new ArgumentException($"no bone '{b.name}'");
                // Keys hold the turn away from the setup rotation, not the full local angle. With
                // LeftUpperArm at -80 and LeftForearm at 100 the local angle is 180, the setup one
                // is 40 + 80 = 120, and the key is 60.
                var angles = keys.Select(k => Wrap(Local(b, k.pose.angles) - SetupLocal(b))).ToArray();
                timelines.Add(new RotateTimeline(bone.index, times, angles, curves));
            }
            // Cannot be null here, since the loop above has already thrown if the skeleton lacks
            // Hip.
            var hip = data.FindBone("Hip")!;
            // Poses made with Air are not grounded and keep their written offset, so jumps stay
            // off the ground.
            var offsets = keys.Select(k => k.pose.hip + new Vector2(0, k.pose.grounded ? GroundOffset(k.pose) : 0)).ToArray();
            timelines.Add(new VectorTimeline(hip.index, false, times, offsets, curves));
            // Index 0 is root, the first entry of the bones table, so scaling acts on the whole
            // figure. One scaled key is enough for all keys to be written, with the unscaled ones
            // at 1.
            if (keys.Any(k => k.pose.rootScale != Vector2.One))
                timelines.Add(new VectorTimeline(0, true, times, keys.Select(k => k.pose.rootScale).ToArray(), curves));
            // Must run after the timelines above are added, because it measures the complete pose,
            // and before the event timeline, which then stays out of the probe.
            LiftAboveGround(data, timelines, times, offsets, anim.duration);
        }
        if (anim.events.Count > 0)
        {
            var evs = anim.events.OrderBy(e => e.time).ToList();
            // Events are looked up in the skeleton, so a name missing from eventDefs throws
            // instead of reaching the document.
            timelines.Add(new EventTimeline(evs.Select(e => e.time).ToArray(),
                evs.Select(e => new Engine.Event(data.FindEvent(e.name) ?? throw new ArgumentException($"no event '{e.name}'"), e.time) { intValue = e.value }).ToArray()));
        }
        return new Animation(anim.name, timelines.ToArray(), anim.duration) { mixIn = anim.mixIn };
    }

    /// <summary>Raises keys whose body (not only the feet) would sink below the ground line, at the keys or between them.</summary>
    private static void LiftAboveGround(SkeletonData data, List<Timeline> timelines, float[] times, Vector2[] offsets, float duration)
    {
        // Without slots there is no mesh to measure, and the offsets stay as computed.
        if (data.slots.Count == 0) return;
        var skeleton = new Skeleton(data);
        // The hip timeline holds the offsets array itself, so raising an entry changes the probe.
        var probe = new Animation("probe", timelines.ToArray(), duration);
        var mesh = new MeshData();
        // Poses the skeleton at one time and returns its lowest vertex, or 0 when nothing is below
        // the ground. Going back to the setup pose first keeps one sample from leaking into the
        // next.
        float Lowest(float time)
        {
            skeleton.SetBonesToSetupPose();
            probe.Apply(skeleton, time, false);
            skeleton.UpdateWorldTransform();
            mesh.Clear();
            skeleton.BuildMesh(mesh, Color.white, null);
            var lowest = 0f;
            foreach (var v in mesh.vertices) lowest = MathF.Min(lowest, v.Y);
            return lowest;
        }
        // Raising a key also changes the intervals on both sides of it, and curves make the share
        // below only an estimate, so the work is repeated a fixed four times. Offsets only ever go
        // up.
        for (var pass = 0; pass < 4; pass++)
            for (var i = 0; i < times.Length; i++)
            {
                var dip = Lowest(times[i]);
                if (dip < -0.005f) offsets[i].Y -= dip;
                if (i + 1 >= times.Length) continue;
                // Samples at 0.25, 0.5 and 0.75 of the interval; these steps are exact in binary,
                // so the loop ends cleanly at 1. Dips of up to 0.02 are accepted here, against
                // 0.005 at the keys.
                for (var f = 0.25f; f < 1f; f += 0.25f)
                {
                    dip = Lowest(times[i] + (times[i + 1] - times[i]) * f);
                    if (dip >= -0.02f) continue;
                    // The lift is shared by nearness: a dip of -0.04 at f = 0.25 raises this key
                    // by 0.03 and the next one by 0.01.
                    offsets[i].Y -= dip * (1 - f);
                    offsets[i + 1].Y -= dip * f;
                }
            }
    }

    // Body shapes.

    public static readonly Color body = Color.FromBytes(12, 12, 16);

    /// <summary>
    /// The attachment is a name to look up in a skin, and null leaves the slot empty at first, as
    /// for Hat and Bracer. The name "weapon" also makes ToJson mark the slot with fromSkins.
    /// </summary>
    public sealed record SlotDef(string name, string bone, string? attachment);

    /// <summary>Slots in draw order: back limbs, torso, front leg, head and hat, the two-handed weapon, front arm.</summary>
    public static readonly SlotDef[] slots =
    {
        new("Sash", "Hip", "sash"),
        new("InnerLeftHandWeapon", "LeftHandWeapon", "weapon"),
        new("LeftUpperArm", "LeftUpperArm", "upperArm"),
        new("LeftForearm", "LeftForearm", "forearm"),
        new("LeftHand", "LeftHand", "hand"),
        new("OuterLeftHandWeapon", "LeftHandWeapon", "weapon"),
        new("LeftThigh", "LeftThigh", "thigh"),
        new("LeftShin", "LeftShin", "shin"),
        new("LeftFoot", "LeftFoot", "foot"),
        new("Torso", "Torso", "torso"),
        new("Pelvis", "Hip", "pelvis"),
        new("RightThigh", "RightThigh", "thigh"),
        new("RightShin", "RightShin", "shin"),
        new("RightFoot", "RightFoot", "foot"),
        new("Neck", "Neck", "neck"),
        new("Head", "Head", "head"),
        new("Hat", "Head", null),
        new("Weapon", "LowerHandle", "weapon"),
        new("InnerRightHandWeapon", "RightHandWeapon", "weapon"),
        new("RightUpperArm", "RightUpperArm", "upperArm"),
        new("RightForearm", "RightForearm", "forearm"),
        new("Bracer", "RightForearm", null),
        new("RightHand", "RightHand", "hand"),
        new("OuterRightHandWeapon", "RightHandWeapon", "weapon"),
    };

    /// <summary>
    /// Runs from the bone's origin along its +x, with r0 at the joint and r1 at the far end, so the
    /// length should follow the bones table.
    /// </summary>
    private static ShapePart Limb(float length, float r0, float r1) => ShapePart.Capsule(Vector2.Zero, new Vector2(length, 0), r0, r1, body, "skin");

    /// <summary>Body attachments of the default skin by slot, each one name → shapes.</summary>
    public static IEnumerable<(string slot, string name, ShapePart[] parts)> BodyAttachments()
    {
        // Shapes are in the frame of the slot's bone, x along the bone. The role names "belt",
        // "wraps", "sash" and "accent" are the ones ItemArt.SkinScheme sets colours for, so they
        // must match there.
        yield return ("Torso", "torso", new[]
        {
            // A wedge: narrow waist, broad chest, the front (−y) a little fuller.
            ShapePart.Polygon(new[] { new Vector2(-0.02f, -0.085f), new Vector2(0.3f, -0.135f), new Vector2(0.44f, -0.11f), new Vector2(0.5f, -0.04f),
                new Vector2(0.5f, 0.06f), new Vector2(0.44f, 0.12f), new Vector2(0.3f, 0.13f), new Vector2(-0.02f, 0.075f) }, body, "skin"),
            ShapePart.Capsule(new Vector2(0.05f, 0), new Vector2(0.42f, 0), 0.085f, 0.11f, body, "skin"),
        });
        yield return ("Pelvis", "pelvis", new[]
        {
            ShapePart.Ellipse(new Vector2(-0.01f, 0), new Vector2(0.09f, 0.1f), body, 0, "skin"),
            ShapePart.RoundedRect(new Vector2(0.035f, -0.095f), new Vector2(0.085f, 0.09f), 0.015f, body, "belt"),
        });
        // The hip bone points up, so negative x hangs down and positive y lies behind the figure.
        yield return ("Sash", "sash", new[]
        {
            ShapePart.Polygon(new[] { new Vector2(0.06f, 0.05f), new Vector2(0.08f, 0.11f), new Vector2(-0.2f, 0.2f), new Vector2(-0.26f, 0.16f) }, body, "sash"),
        });
        // Slightly longer than the 0.07 neck bone, so it overlaps the head and leaves no gap.
        yield return ("Neck", "neck", new[] { Limb(0.08f, 0.045f, 0.042f) });
        yield return ("Head", "head", new[]
        {
            ShapePart.Ellipse(new Vector2(0.13f, 0.01f), new Vector2(0.14f, 0.115f), body, 0, "skin"),
            // Nose and chin toward the face (−y) so the facing reads in silhouette.
            ShapePart.Ellipse(new Vector2(0.1f, -0.11f), new Vector2(0.03f, 0.025f), body, 0, "skin"),
            ShapePart.Ellipse(new Vector2(0.03f, -0.06f), new Vector2(0.045f, 0.055f), body, 0, "skin"),
            // An eye that only shows when a colour scheme lights it (the special skins).
            ShapePart.Ellipse(new Vector2(0.15f, -0.075f), new Vector2(0.014f, 0.022f), body, 0, "accent"),
        });
        yield return ("LeftUpperArm", "upperArm", new[] { Limb(0.29f, 0.058f, 0.046f) });
        yield return ("RightUpperArm", "upperArm", new[] { Limb(0.29f, 0.058f, 0.046f) });
        // One array serves both arms, so a change to a part shows on both sides; hand, thigh, shin
        // and foot are shared in the same way.
        var forearm = new[]
        {
            Limb(0.27f, 0.046f, 0.034f),
            ShapePart.Capsule(new Vector2(0.16f, 0), new Vector2(0.25f, 0), 0.04f, 0.036f, body, "wraps"),
        };
        yield return ("LeftForearm", "forearm", forearm);
        yield return ("RightForearm", "forearm", forearm);
        var hand = new[] { ShapePart.Ellipse(new Vector2(0.04f, 0), new Vector2(0.05f, 0.042f), body, 0, "skin") };
        yield return ("LeftHand", "hand", hand);
        yield return ("RightHand", "hand", hand);
        var thigh = new[] { Limb(0.45f, 0.078f, 0.056f) };
        yield return ("LeftThigh", "thigh", thigh);
        yield return ("RightThigh", "thigh", thigh);
        var shin = new[] { Limb(0.44f, 0.056f, 0.036f) };
        yield return ("LeftShin", "shin", shin);
        yield return ("RightShin", "shin", shin);
        var foot = new[] { ShapePart.Ellipse(new Vector2(0.05f, -0.005f), new Vector2(0.085f, 0.036f), body, 0, "skin") };
        yield return ("LeftFoot", "foot", foot);
        yield return ("RightFoot", "foot", foot);
    }

    /// <summary>
    /// The event names a move may use; Build takes the value from the move's own event, not from
    /// here.
    /// </summary>
    public static readonly (string name, int value)[] eventDefs = { ("lightningStrike", 0), ("stopTime", 0), ("block", 0) };

    // JSON writing.

    private static string F(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
    private static string V(Vector2 v) => $"[{F(v.X)}, {F(v.Y)}]";

    private static string PartJson(ShapePart p)
    {
        var sb = new StringBuilder("{ ");
        // The fields a, b, r1 and r2 change meaning with the kind: end points and radii for a
        // capsule, centre and half-axes for an ellipse, corners and corner radius for a rounded
        // rectangle.
        switch (p.kind)
        {
            case ShapeKind.Capsule: sb.Append($"\"type\": \"capsule\", \"a\": {V(p.a)}, \"b\": {V(p.b)}, \"ra\": {F(p.r1)}, \"rb\": {F(p.r2)}"); break;
            case ShapeKind.Ellipse: sb.Append($"\"type\": \"ellipse\", \"center\": {V(p.a)}, \"rx\": {F(p.r1)}, \"ry\": {F(p.r2)}, \"rotation\": {F(p.rotation)}"); break;
            case ShapeKind.RoundedRect: sb.Append($"\"type\": \"roundedRect\", \"min\": {V(p.a)}, \"max\": {V(p.b)}, \"radius\": {F(p.r1)}"); break;
            case ShapeKind.Polygon: sb.Append($"\"type\": \"polygon\", \"points\": [{string.Join(", ", p.points.Select(V))}]"); break;
        }
        sb.Append($", \"color\": \"{p.color.ToHtml()}\"");
        if (p.role != null) sb.Append($", \"role\": \"{p.role}\"");
        return sb.Append(" }").ToString();
    }

    /// <summary>The skeleton document: bones, slots, the default skin's body, events and every animation of <paramref name="moves"/>.</summary>
    public static string ToJson(IEnumerable<PoseAnimation> moves)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"bones\": [\n");
        sb.Append(string.Join(",\n", bones.Select(b =>
            $"    {{ \"name\": \"{b.name}\"" + (b.parent == null ? "" : $", \"parent\": \"{b.parent}\"") +
            $", \"length\": {F(b.length)}, \"x\": {F(b.along)}, \"y\": {F(b.across)}, \"rotation\": {F(SetupLocal(b))} }}")));
        sb.Append("\n  ],\n  \"slots\": [\n");
        sb.Append(string.Join(",\n", slots.Select(s =>
            $"    {{ \"name\": \"{s.name}\", \"bone\": \"{s.bone}\"" + (s.attachment == null ? "" : $", \"attachment\": \"{s.attachment}\"") + (s.attachment == "weapon" ? ", \"fromSkins\": true" : "") + " }")));
        sb.Append("\n  ],\n  \"skins\": {\n    \"default\": {\n");
        // Grouping gives each slot a single JSON key even if several attachments are listed for
        // it.
        var bySlot = BodyAttachments().GroupBy(a => a.slot);
        sb.Append(string.Join(",\n", bySlot.Select(g =>
            $"      \"{g.Key}\": {{ " + string.Join(", ", g.Select(a =>
                $"\"{a.name}\": {{ \"parts\": [{string.Join(", ", a.parts.Select(PartJson))}] }}")) + " }")));
        sb.Append("\n    }\n  },\n  \"events\": {\n");
        sb.Append(string.Join(",\n", eventDefs.Select(e => $"    \"{e.name}\": {{ \"int\": {e.value} }}")));
        sb.Append("\n  },\n  \"defaultMix\": 0.08");
        // The body without animations, loaded back, checks the animations as they are built.
        var data = SkeletonData.FromJson(sb + "\n}\n", "Fighter");
        // The loaded copy was closed with its own brace, while the builder's root object is still
        // open, so the animations become another member of it.
        sb.Append(",\n  \"animations\": {\n");
        var animJson = new List<string>();
        foreach (var move in moves)
        {
            var anim = Build(move, data);
            animJson.Add($"    \"{move.name}\": " + AnimationJson(anim, data));
        }
        sb.Append(string.Join(",\n", animJson));
        sb.Append("\n  }\n}\n");
        return sb.ToString();
    }

    private static string CurveJson(Curve c) => c.type switch
    {
        CurveType.Linear => "",
        CurveType.Stepped => ", \"curve\": \"stepped\"",
        _ => $", \"curve\": [{F(c.cx1)}, {F(c.cy1)}, {F(c.cx2)}, {F(c.cy2)}]",
    };

    private static string AnimationJson(Animation anim, SkeletonData data)
    {
        var boneParts = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var events = "";
        foreach (var t in anim.timelines)
        {
            switch (t)
            {
                case RotateTimeline r:
                    {
                        // A bone that stays within 0.05 degrees of setup through all keys is left
                        // out to keep the document small; one larger key keeps the whole track.
                        if (r.angles.All(a => MathF.Abs(a) < 0.05f)) break;
                        var name = data.bones[r.boneIndex].name;
                        var keys = r.times.Select((time, i) => $"{{ \"time\": {F(time)}, \"angle\": {F(r.angles[i])}{CurveJson(r.curves[i])} }}");
                        Add(boneParts, name, $"\"rotate\": [{string.Join(", ", keys)}]");
                        break;
                    }
                case VectorTimeline v:
                    {
                        // Only translations are dropped for being near zero, since a neutral scale
                        // is 1 and Build adds a scale track only when one is needed.
                        if (!v.isScale && v.values.All(x => x.Length() < 0.0005f)) break;
                        var name = data.bones[v.boneIndex].name;
                        var keys = v.times.Select((time, i) => $"{{ \"time\": {F(time)}, \"x\": {F(v.values[i].X)}, \"y\": {F(v.values[i].Y)}{CurveJson(v.curves[i])} }}");
                        Add(boneParts, name, $"\"{(v.isScale ? "scale" : "translate")}\": [{string.Join(", ", keys)}]");
                        break;
                    }
                case EventTimeline e:
                    // Assigned, not appended: Build makes at most one event timeline per
                    // animation.
                    events = ", \"events\": [" + string.Join(", ", e.times.Select((time, i) =>
                        $"{{ \"time\": {F(time)}, \"name\": \"{e.events[i].data.name}\", \"int\": {e.events[i].intValue} }}")) + "]";
                    break;
            }
        }
        var bonesJson = string.Join(",\n", boneParts.Select(kv => $"        \"{kv.Key}\": {{ {string.Join(", ", kv.Value)} }}"));
        var mixIn = anim.mixIn is { } m ? $", \"mixIn\": {F(m)}" : "";
        return $"{{ \"duration\": {F(anim.duration)}{mixIn}, \"bones\": {{\n{bonesJson}\n      }}{events} }}";
    }

    private static void Add(Dictionary<string, List<string>> map, string key, string value)
    {
        // Creates the list on first use, so Hip's rotate and translate tracks end up under one
        // bone key.
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<string>();
        list.Add(value);
    }
}
