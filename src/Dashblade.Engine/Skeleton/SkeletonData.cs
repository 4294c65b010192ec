/*
 * Holds the definition that skeletons and animation states are built from, and fills it from a
 * JSON document. The Add methods append to the public lists and keep private name lookups in step,
 * so both code that generates art and the loader build through them. FromJson parses the text,
 * then a DocumentReader walks the sections in dependency order, since later entries name earlier
 * ones. While it walks, the reader's current entry label is kept up to date, and FromJson puts
 * that label and the file name into the error when a read fails. Small static helpers turn JSON
 * elements into numbers, shapes, curves and timelines, and throw where a value cannot be used.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Dashblade.Engine;

/// <summary>A skeleton file that does not hold together; the message names the file and the entry.</summary>
public sealed class SkeletonLoadException : Exception
{
    public SkeletonLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Shared, immutable-at-runtime skeleton definition: bones, slots, skins, events, animations, mixes.</summary>
public sealed class SkeletonData
{
    public string name { get; }
    /// <summary>
    /// A bone's or slot's index is its position in its list, and timelines and skins store that
    /// index instead of the name. Removing or reordering entries in these two lists would silently
    /// point them at other bones or slots.
    /// </summary>
    public readonly List<BoneData> bones = new();
    public readonly List<SlotData> slots = new();
    public readonly List<Skin> skins = new();
    public readonly List<EventData> events = new();
    public readonly List<Animation> animations = new();
    public float defaultMix;
    /// <summary>The largest mesh any figure of this data has built so far: a new figure makes room for it at once.</summary>
    internal int largestMeshVertices, largestMeshIndices;

    /// <summary>
    /// Name lookups that shadow the public lists. An entry put straight into a list is not found by
    /// name, so additions have to go through the Add methods. Ordinal comparison makes names
    /// case-sensitive: "Arm" and "arm" are two bones.
    /// </summary>
    private readonly Dictionary<string, BoneData> boneByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> slotByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> skinByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventData> eventByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Animation> animationByName = new(StringComparer.Ordinal);
    /// <summary>
    /// The key is an ordered pair: a time set for walk to run says nothing about run to walk, which
    /// falls through to the next choice in GetMix.
    /// </summary>
    private readonly Dictionary<(string from, string to), float> mixes = new();

    public SkeletonData(string name)
    {
        // The name doubles as the prefix of the messages thrown by the Add methods; FromJson
        // passes the file name here and relies on that prefix when it filters exceptions.
        this.name = name;
        AddSkin(new Skin("default"));
    }

    /// <summary>
    /// The constructor registers a skin under this name and nothing here takes a name out of the
    /// lookup, so a skin is found even when the document has no skins section.
    /// </summary>
    public Skin? defaultSkin => skinByName.GetValueOrDefault("default");

    /// <summary>
    /// The Find methods return null for an unknown name and leave it to the caller to decide
    /// whether that is an error; a null name throws, as a dictionary lookup does.
    /// </summary>
    public BoneData? FindBone(string name) => boneByName.GetValueOrDefault(name);
    public SlotData? FindSlot(string name) => slotByName.GetValueOrDefault(name);
    public Skin? FindSkin(string name) => skinByName.GetValueOrDefault(name);
    public EventData? FindEvent(string name) => eventByName.GetValueOrDefault(name);
    public Animation? FindAnimation(string name) => animationByName.GetValueOrDefault(name);

    /// <summary>Cross-fade seconds from one animation to another: the pair's entry, else the target's own mix-in, else the default.</summary>
    public float GetMix(string from, string to) =>
        mixes.TryGetValue((from, to), out var d) ? d : FindAnimation(to)?.mixIn ?? defaultMix;
    /// <summary>
    /// Setting the same pair again overwrites the earlier time. A duration of 0 is still an entry,
    /// so it wins over the target's mix-in and the default.
    /// </summary>
    public void SetMix(string from, string to, float duration) => mixes[(from, to)] = duration;

    // Building (used by the loader and by code that generates art).

    public BoneData AddBone(string boneName, string? parentName, float x = 0, float y = 0, float rotation = 0,
        float length = 0, float scaleX = 1, float scaleY = 1)
    {
        if (boneByName.ContainsKey(boneName)) throw new SkeletonLoadException($"{name}: bone '{boneName}' is defined twice.");
        BoneData? parent = null;
        // The parent is looked up among the bones added so far, and this bone is registered
        // further down, so it can name neither itself nor a later bone. That rules out cycles and
        // keeps parents ahead of their children in the list, so one forward pass can work out
        // world transforms.
        if (parentName != null && !boneByName.TryGetValue(parentName, out parent))
            throw new SkeletonLoadException($"{name}: bone '{boneName}' names parent '{parentName}', which is not defined before it.");
        // Reached with a null parent just when no parent name was given. The first bone may do
        // that and becomes the root; a second one throws, so the skeleton stays a single tree.
        if (parent == null && bones.Count > 0)
            throw new SkeletonLoadException($"{name}: bone '{boneName}' has no parent; only the first bone is the root.");
        // The index is taken before the bone is added, so it equals the position the bone is about
        // to get: 0 for the root, 1 for the next.
        var bd = new BoneData { index = bones.Count, name = boneName, parent = parent, x = x, y = y, rotation = rotation, length = length, scaleX = scaleX, scaleY = scaleY };
        bones.Add(bd);
        boneByName[boneName] = bd;
        return bd;
    }

    public SlotData AddSlot(string slotName, string boneName, string? attachmentName = null)
    {
        if (slotByName.ContainsKey(slotName)) throw new SkeletonLoadException($"{name}: slot '{slotName}' is defined twice.");
        var bone = FindBone(boneName) ?? throw new SkeletonLoadException($"{name}: slot '{slotName}' names bone '{boneName}', which does not exist.");
        // An empty attachment name is stored as null, so later code has one test for a slot that
        // starts out bare. Whether a given name exists is not checked here, because skins may be
        // filled after the slots.
        var sd = new SlotData { index = slots.Count, name = slotName, bone = bone, attachmentName = string.IsNullOrEmpty(attachmentName) ? null : attachmentName };
        slots.Add(sd);
        slotByName[slotName] = sd;
        return sd;
    }

    public Skin AddSkin(Skin skin)
    {
        // A skin with a name already in use replaces the old one and goes to the end of the list,
        // so positions in the skin list can shift. The old skin's attachments are not carried
        // over; use GetOrAddSkin to add to an existing skin.
        if (skinByName.TryGetValue(skin.name, out var old)) skins.Remove(old);
        skins.Add(skin);
        skinByName[skin.name] = skin;
        return skin;
    }

    /// <summary>The named skin, created when missing.</summary>
    public Skin GetOrAddSkin(string skinName) => FindSkin(skinName) ?? AddSkin(new Skin(skinName));

    /// <summary>Registers a generated attachment on a slot of a skin (created when missing).</summary>
    public void RegisterAttachment(string skinName, string slotName, string attachmentName, Attachment attachment)
    {
        // The slot has to exist already, because the skin files the attachment under the slot's
        // index. The skin, by contrast, is created on demand.
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"{name}: no slot '{slotName}' for attachment '{attachmentName}'.");
        GetOrAddSkin(skinName).SetAttachment(slot.index, attachmentName, attachment);
    }

    public EventData AddEvent(EventData data)
    {
        events.Add(data);
        eventByName[data.name] = data;
        return data;
    }

    public Animation AddAnimation(Animation animation)
    {
        // Replacing removes the old animation from the list first, so the list holds one entry per
        // name, with the newest at the end. Mix times are keyed by name and so apply to the
        // replacement too.
        if (animationByName.TryGetValue(animation.name, out var old)) animations.Remove(old);
        animations.Add(animation);
        animationByName[animation.name] = animation;
        return animation;
    }

    // Loading.

    /// <summary>
    /// Parses a skeleton document; any unknown or malformed entry throws <see cref="SkeletonLoadException"/> naming <paramref name="fileName"/> and the entry.
    /// </summary>
    /// <remarks>
    /// Format: "bones" [{name, parent, length, x, y, rotation, scaleX, scaleY}] parent-first;
    /// "slots" [{name, bone, attachment, fromSkins}] in draw order; "skins" {skin: {slot: {name:
    /// shape or {"parts": [shapes]}}}} where a shape is {type: capsule(a, b, ra, rb) | ellipse(center,
    /// rx, ry, rotation) | circle(center, r) | roundedRect(min, max, radius) | polygon(points),
    /// color, role}; "events" {name: {int, float, string}}; "defaultMix"; "animations" {name:
    /// {duration, mixIn, bones: {bone: {rotate: [{time, angle, curve}], translate | scale: [{time,
    /// x, y, curve}]}}, slots: {slot: {attachment: [{time, name}]}}, events: [{time, name, int,
    /// float, string}]}}; "mix" [{from, to, duration}]. A curve is "linear", "stepped", "easeIn",
    /// "easeOut", "easeInOut" or a bezier [cx1, cy1, cx2, cy2]; it shapes the way to the next key.
    /// </remarks>
    public static SkeletonData FromJson(string json, string fileName)
    {
        // The document is disposed on return, after which its elements can no longer be read. The
        // readers therefore copy out strings, numbers and arrays, and the ToArray calls make the
        // LINQ reads run before then.
        using var doc = ParseDocument(json, fileName);
        var reader = new DocumentReader(new SkeletonData(fileName));
        try
        {
            reader.Read(doc.RootElement);
        }
        catch (SkeletonLoadException e) when (!e.Message.StartsWith(fileName + ":", StringComparison.Ordinal))
        {
            // Errors from Fail carry no file name and get it here, with the current entry, as in
            // "hero.json: slot 'arm': no bone". The filter lets through messages from the Add
            // methods, which already start with the file name, so the prefix is not doubled.
            throw new SkeletonLoadException($"{fileName}: {reader.where}: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or JsonException)
        {
            // These are the exceptions the JSON reads raise on a wrong kind of value, a number
            // that does not fit its type, or a missing required property. Wrapping them gives
            // callers one exception type for such entries, with the cause kept as the inner
            // exception.
            throw new SkeletonLoadException($"{fileName}: {reader.where}: malformed entry ({e.Message}).", e);
        }
        return reader.data;
    }

    private static JsonDocument ParseDocument(string json, string fileName)
    {
        try
        {
            // From UTF-8 bytes of our own: parsed from a string, the document would rent its UTF-8 copy
            // from the shared pool as well, and a second large array returned by the same thread stays
            // in the pool for good.
            return JsonDocument.Parse(System.Text.Encoding.UTF8.GetBytes(json), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SkeletonLoadException($"{fileName}: not a valid skeleton document ({e.Message}).", e);
        }
    }

    /// <summary>Reads a document's sections in order into a skeleton; <see cref="where"/> names the entry being read, for error messages.</summary>
    private sealed class DocumentReader(SkeletonData data)
    {
        public readonly SkeletonData data = data;
        /// <summary>
        /// Each read step sets this before work that may fail, since FromJson uses its last value
        /// in the message. A new section or entry kind should do the same, or its errors will name
        /// the entry read before it.
        /// </summary>
        public string where = "document";

        public void Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("the document is not an object");
            // The order matters: slots look up bones, skins look up slots, the setup check needs
            // slots and skins, animations look up bones, slots, skins and events, and mixes look
            // up animations. Moving a step ahead of one it depends on makes valid documents fail.
            ReadBones(root);
            ReadSlots(root);
            ReadSkins(root);
            CheckSetupAttachments();
            ReadEvents(root);
            where = "mix";
            data.defaultMix = Num(root, "defaultMix");
            ReadAnimations(root);
            ReadMixes(root);
        }

        void ReadBones(JsonElement root)
        {
            where = "bones";
            if (root.TryGetProperty("bones", out var bonesEl))
                foreach (var b in bonesEl.EnumerateArray())
                {
                    // Str gives null for a name that is missing or not a string, so a numeric name
                    // is rejected here too.
                    var boneName = Str(b, "name") ?? throw Fail("a bone without a name");
                    where = $"bone '{boneName}'";
                    // Scale falls back to 1 and the other numbers to 0, so a bone with just a name
                    // and a parent sits on its parent, unrotated and at normal size.
                    data.AddBone(boneName, Str(b, "parent"), Num(b, "x"), Num(b, "y"), Num(b, "rotation"), Num(b, "length"),
                        Num(b, "scaleX", 1), Num(b, "scaleY", 1));
                }
            // A missing section and an empty array both end here; bones are the one section a
            // document must have.
            if (data.bones.Count == 0) throw Fail("the skeleton has no bones");
        }

        void ReadSlots(JsonElement root)
        {
            where = "slots";
            if (!root.TryGetProperty("slots", out var slotsEl)) return;
            foreach (var s in slotsEl.EnumerateArray())
            {
                var slotName = Str(s, "name") ?? throw Fail("a slot without a name");
                where = $"slot '{slotName}'";
                var slotData = data.AddSlot(slotName, Str(s, "bone") ?? throw Fail("no bone"), Str(s, "attachment"));
                // Just the JSON literal true sets the flag; the string "true" or the number 1
                // leaves it off, and the setup check then applies to the slot.
                if (s.TryGetProperty("fromSkins", out var fs) && fs.ValueKind == JsonValueKind.True) slotData.attachmentFromSkins = true;
            }
        }

        void ReadSkins(JsonElement root)
        {
            if (!root.TryGetProperty("skins", out var skinsEl)) return;
            foreach (var skinProp in skinsEl.EnumerateObject())
            {
                // An entry named "default" adds to the skin made by the constructor instead of
                // replacing it, and a skin listed twice gathers the attachments of both entries.
                var skin = data.GetOrAddSkin(skinProp.Name);
                foreach (var slotProp in skinProp.Value.EnumerateObject())
                {
                    where = $"skin '{skin.name}' slot '{slotProp.Name}'";
                    var slot = data.FindSlot(slotProp.Name) ?? throw Fail("the slot does not exist");
                    foreach (var attProp in slotProp.Value.EnumerateObject())
                    {
                        where = $"skin '{skin.name}' slot '{slotProp.Name}' attachment '{attProp.Name}'";
                        skin.SetAttachment(slot.index, attProp.Name, ReadAttachment(attProp.Name, attProp.Value));
                    }
                }
            }
        }

        /// <summary>Every slot's setup attachment is in some skin, unless the slot takes it from the skins.</summary>
        void CheckSetupAttachments()
        {
            where = "setup attachments";
            // It is enough that one skin has the name at this slot's index; the same name under
            // another slot does not count. This runs after the skins are read because a slot may
            // name an attachment from any of them.
            foreach (var slot in data.slots)
                if (slot.attachmentName != null && !slot.attachmentFromSkins && data.skins.All(sk => sk.GetAttachment(slot.index, slot.attachmentName) == null))
                {
                    where = $"slot '{slot.name}'";
                    throw Fail($"setup attachment '{slot.attachmentName}' is in no skin");
                }
        }

        void ReadEvents(JsonElement root)
        {
            if (!root.TryGetProperty("events", out var eventsEl)) return;
            foreach (var e in eventsEl.EnumerateObject())
            {
                where = $"event '{e.Name}'";
                // The default integer goes through a float and a cast, which drops the fraction:
                // 2.7 becomes 2. Fields that are left out become 0, or null for the string.
                data.AddEvent(new EventData(e.Name) { intValue = (int)Num(e.Value, "int"), floatValue = Num(e.Value, "float"), stringValue = Str(e.Value, "string") });
            }
        }

        void ReadAnimations(JsonElement root)
        {
            if (!root.TryGetProperty("animations", out var animsEl)) return;
            foreach (var a in animsEl.EnumerateObject())
            {
                where = $"animation '{a.Name}'";
                // The label is passed by reference because ReadAnimation is static and narrows it
                // to the bone, slot or event it is reading.
                data.AddAnimation(ReadAnimation(data, a.Name, a.Value, ref where));
            }
        }

        /// <summary>Cross-fade times between pairs of animations, both of which exist.</summary>
        void ReadMixes(JsonElement root)
        {
            if (!root.TryGetProperty("mix", out var mixEl)) return;
            foreach (var m in mixEl.EnumerateArray())
            {
                string from = Str(m, "from") ?? "", to = Str(m, "to") ?? "";
                where = $"mix '{from}' → '{to}'";
                if (data.FindAnimation(from) == null) throw Fail($"animation '{from}' does not exist");
                if (data.FindAnimation(to) == null) throw Fail($"animation '{to}' does not exist");
                // A pair without a duration is stored as 0, which is a cut and not a fall back to
                // the default mix.
                data.SetMix(from, to, Num(m, "duration"));
            }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which
    /// works inside ?? and switch expressions and shows the compiler that the path ends.
    /// </summary>
    private static SkeletonLoadException Fail(string message) => new(message);

    /// <summary>
    /// A missing key, a value of another kind and an element that is no object all give null, so
    /// each caller chooses between an error and a default.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers an absent key. A key that is present with text or null makes GetSingle
    /// throw, which FromJson reports as a malformed entry.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback = 0) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;

    private static Vector2 Vec(JsonElement e, string key, Vector2 fallback = default)
    {
        // An absent key gives the fallback, which is (0, 0) unless the caller passes another; a
        // value that is present must be an array of exactly two.
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.GetArrayLength() != 2) throw Fail($"'{key}' is not a pair of numbers");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    private static Color ColorOf(JsonElement e)
    {
        var text = Str(e, "color");
        // No colour text means black, whereas text that does not parse is an error, so a mistyped
        // colour does not pass unnoticed as black.
        if (text == null) return Color.black;
        return Color.TryParseHtml(text, out var c) ? c : throw Fail($"colour '{text}' does not parse");
    }

    private static Attachment ReadAttachment(string attName, JsonElement e)
    {
        var att = new ShapeAttachment(attName);
        // With "parts", each element becomes one part, added in document order; without it the
        // element itself is the single shape. The else belongs to the if, as the foreach is
        // complete with its one statement.
        if (e.TryGetProperty("parts", out var parts))
            foreach (var p in parts.EnumerateArray()) att.Add(ReadPart(p));
        else att.Add(ReadPart(e));
        return att;
    }

    private static ShapePart ReadPart(JsonElement e)
    {
        var type = Str(e, "type") ?? throw Fail("a shape without a type");
        var color = ColorOf(e);
        var role = Str(e, "role");
        switch (type)
        {
            case "capsule":
                // The second radius defaults to the first: ra 4 alone gives 4 at both ends, while
                // ra 4 with rb 2 tapers towards b.
                return ShapePart.Capsule(Vec(e, "a"), Vec(e, "b"), Num(e, "ra"), Num(e, "rb", Num(e, "ra")), color, role);
            case "ellipse":
                return ShapePart.Ellipse(Vec(e, "center"), new Vector2(Num(e, "rx"), Num(e, "ry", Num(e, "rx"))), color, Num(e, "rotation"), role);
            case "circle":
                // A circle is an ellipse with r as both radii; the 0 is the rotation, which would
                // change nothing on a circle.
                return ShapePart.Ellipse(Vec(e, "center"), new Vector2(Num(e, "r"), Num(e, "r")), color, 0, role);
            case "roundedRect":
            case "rect":
                return ShapePart.RoundedRect(Vec(e, "min"), Vec(e, "max"), Num(e, "radius"), color, role);
            case "polygon":
                // GetProperty throws when the points are missing, which FromJson reports as a
                // malformed entry; the count check below handles a list that is present but too
                // short.
                var pts = e.GetProperty("points");
                var list = new List<Vector2>();
                foreach (var p in pts.EnumerateArray()) list.Add(new Vector2(p[0].GetSingle(), p[1].GetSingle()));
                if (list.Count < 3) throw Fail("a polygon needs at least three points");
                return ShapePart.Polygon(list.ToArray(), color, role);
            default:
                throw Fail($"unknown shape type '{type}'");
        }
    }

    private static Curve ReadCurve(JsonElement key)
    {
        // A key without a curve moves to the next one linearly.
        if (!key.TryGetProperty("curve", out var c)) return Curve.linear;
        if (c.ValueKind == JsonValueKind.Array)
        {
            if (c.GetArrayLength() != 4) throw Fail("a bezier curve needs four numbers");
            return Curve.Bezier(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
        }
        // GetString throws for a number or an object, while an unknown word reaches the last arm
        // and is named in the error.
        return c.GetString() switch
        {
            "linear" => Curve.linear,
            "stepped" => Curve.stepped,
            "easeIn" => Curve.easeIn,
            "easeOut" => Curve.easeOut,
            "easeInOut" => Curve.easeInOut,
            var other => throw Fail($"unknown curve '{other}'"),
        };
    }

    private static float[] Times(JsonElement keys)
    {
        var times = new float[keys.GetArrayLength()];
        var i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            times[i] = Num(k, "time");
            // Equal neighbouring times are allowed, so 0, 0.5, 0.5 passes and 0, 0.5, 0.4 fails at
            // 0.4. A key without a time counts as 0, which fits at the start but fails after a
            // later time. Invariant formatting keeps the decimal point in the message on any
            // system.
            if (i > 0 && times[i] < times[i - 1]) throw Fail($"key times go backwards at {times[i].ToString(CultureInfo.InvariantCulture)}");
            i++;
        }
        return times;
    }

    private static Animation ReadAnimation(SkeletonData data, string animName, JsonElement e, ref string where)
    {
        var timelines = new List<Timeline>();
        if (e.TryGetProperty("bones", out var bonesEl))
            foreach (var bp in bonesEl.EnumerateObject())
            {
                where = $"animation '{animName}' bone '{bp.Name}'";
                var bone = data.FindBone(bp.Name) ?? throw Fail("the bone does not exist");
                foreach (var tp in bp.Value.EnumerateObject())
                {
                    where = $"animation '{animName}' bone '{bp.Name}' {tp.Name}";
                    var keys = tp.Value;
                    var times = Times(keys);
                    // Times, curves and values are each read from the same keys in the same order,
                    // so element i of each array belongs to key i and the lengths match.
                    var curves = keys.EnumerateArray().Select(ReadCurve).ToArray();
                    switch (tp.Name)
                    {
                        case "rotate":
                            timelines.Add(new RotateTimeline(bone.index, times, keys.EnumerateArray().Select(k => Num(k, "angle")).ToArray(), curves));
                            break;
                        case "translate":
                            timelines.Add(new VectorTimeline(bone.index, false, times, keys.EnumerateArray().Select(k => new Vector2(Num(k, "x"), Num(k, "y"))).ToArray(), curves));
                            break;
                        case "scale":
                            // A missing scale axis defaults to 1, leaving that axis unchanged,
                            // where translate above defaults to 0. The boolean argument is what
                            // tells the two timelines apart.
                            timelines.Add(new VectorTimeline(bone.index, true, times, keys.EnumerateArray().Select(k => new Vector2(Num(k, "x", 1), Num(k, "y", 1))).ToArray(), curves));
                            break;
                        default:
                            throw Fail("unknown timeline type");
                    }
                }
            }
        if (e.TryGetProperty("slots", out var slotsEl))
            foreach (var sp in slotsEl.EnumerateObject())
            {
                where = $"animation '{animName}' slot '{sp.Name}'";
                var slot = data.FindSlot(sp.Name) ?? throw Fail("the slot does not exist");
                foreach (var tp in sp.Value.EnumerateObject())
                {
                    if (tp.Name != "attachment") throw Fail($"unknown slot timeline '{tp.Name}'");
                    var names = tp.Value.EnumerateArray().Select(k => Str(k, "name") ?? "").ToArray();
                    // Names with at least one character must be in some skin under this slot's
                    // index. Checking at load time reports a misspelt name here instead of during
                    // play.
                    foreach (var n in names)
                        if (n.Length > 0 && data.skins.All(sk => sk.GetAttachment(slot.index, n) == null))
                            throw Fail($"attachment '{n}' is in no skin");
                    timelines.Add(new AttachmentTimeline(slot.index, Times(tp.Value), names));
                }
            }
        if (e.TryGetProperty("events", out var eventsEl))
        {
            where = $"animation '{animName}' events";
            var times = Times(eventsEl);
            var fired = new List<Event>();
            var i = 0;
            foreach (var k in eventsEl.EnumerateArray())
            {
                var evName = Str(k, "name") ?? throw Fail("an event key without a name");
                where = $"animation '{animName}' event '{evName}'";
                var ed = data.FindEvent(evName) ?? throw Fail("the event is not defined");
                // The index steps once per key, in the same order in which Times read them, so
                // each event gets its own key's time.
                var ev = new Event(ed, times[i++]);
                // Just the fields present on the key are overwritten; the others stay as the Event
                // constructor left them. GetInt32 rejects a fraction such as 1.5, unlike the cast
                // used for the event's default.
                if (k.TryGetProperty("int", out var iv)) ev.intValue = iv.GetInt32();
                if (k.TryGetProperty("float", out var fv)) ev.floatValue = fv.GetSingle();
                if (k.TryGetProperty("string", out var sv)) ev.stringValue = sv.GetString();
                fired.Add(ev);
            }
            timelines.Add(new EventTimeline(times, fired.ToArray()));
        }
        // Max throws on an empty sequence, so an animation without timelines starts from 0.
        var duration = timelines.Count == 0 ? 0 : timelines.Max(t => t.lastTime);
        // The declared duration can lengthen the animation but not cut it short: with the last key
        // at 1.2, a declared 1 gives 1.2 and a declared 2 gives 2, holding time after the last
        // key.
        duration = MathF.Max(duration, Num(e, "duration"));
        var animation = new Animation(animName, timelines.ToArray(), duration);
        // Set just when the document gives one; GetMix reads it when this animation is the target
        // and the pair has no entry of its own.
        if (e.TryGetProperty("mixIn", out var mixIn)) animation.mixIn = mixIn.GetSingle();
        return animation;
    }
}
