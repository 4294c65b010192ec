using System.Numerics;

namespace Dashblade.Engine;

public sealed class BoneData
{
    public int index;
    public string name = "";
    public BoneData? parent;
    public float length, x, y, rotation, scaleX = 1, scaleY = 1;
}

public sealed class SlotData
{
    public int index;
    public string name = "";
    public BoneData bone = null!;
    /// <summary>Setup attachment name, or null for an empty slot.</summary>
    public string? attachmentName;
    /// <summary>The setup attachment comes from skins registered by code (weapon skins); the file need not hold it.</summary>
    public bool attachmentFromSkins;
}

public sealed class EventData
{
    public string name { get; }
    public int intValue;
    public float floatValue;
    public string? stringValue;

    public EventData(string name) => this.name = name;
}

/// <summary>A fired animation event: its definition and the key's values.</summary>
public sealed class Event
{
    public EventData data { get; }
    public float time { get; }
    public int intValue;
    public float floatValue;
    public string? stringValue;

    public Event(EventData data, float time)
    {
        this.data = data;
        this.time = time;
        intValue = data.intValue;
        floatValue = data.floatValue;
        stringValue = data.stringValue;
    }

    public override string ToString() => $"{data.name}({intValue})";
}

/// <summary>A posed bone: local values set by animations, world transform computed from its parent.</summary>
public sealed class Bone
{
    public BoneData data { get; }
    public Bone? parent { get; }
    public float x, y, rotation, scaleX, scaleY;
    /// <summary>World (skeleton-space) matrix columns and origin.</summary>
    public float a, b, c, d, worldX, worldY;

    internal Bone(BoneData data, Bone? parent)
    {
        this.data = data;
        this.parent = parent;
        SetToSetupPose();
    }

    public string name => data.name;

    /// <summary>World rotation of the bone's x axis in degrees.</summary>
    public float worldRotation => MathF.Atan2(c, a) * 180f / MathF.PI;

    /// <summary>World rotation of the bone's y axis in degrees (90 for an unrotated, unmirrored bone).</summary>
    public float worldRotationY => MathF.Atan2(d, b) * 180f / MathF.PI;

    public Vector2 worldPosition => new(worldX, worldY);

    public void SetToSetupPose()
    {
        x = data.x;
        y = data.y;
        rotation = data.rotation;
        scaleX = data.scaleX;
        scaleY = data.scaleY;
    }

    public Vector2 LocalToWorld(Vector2 local) => new(a * local.X + b * local.Y + worldX, c * local.X + d * local.Y + worldY);

    public Vector2 WorldToLocal(Vector2 world)
    {
        var det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) return Vector2.Zero;
        float dx = world.X - worldX, dy = world.Y - worldY;
        return new Vector2((d * dx - b * dy) / det, (a * dy - c * dx) / det);
    }

    internal void UpdateWorldTransform(Skeleton skeleton)
    {
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        float la = cos * scaleX, lb = -sin * scaleY, lc = sin * scaleX, ld = cos * scaleY;
        if (parent == null)
        {
            float sx = skeleton.scaleX, sy = skeleton.scaleY;
            a = la * sx; b = lb * sx; c = lc * sy; d = ld * sy;
            worldX = x * sx + skeleton.x;
            worldY = y * sy + skeleton.y;
            return;
        }
        var p = parent;
        a = p.a * la + p.b * lc;
        b = p.a * lb + p.b * ld;
        c = p.c * la + p.d * lc;
        d = p.c * lb + p.d * ld;
        worldX = p.a * x + p.b * y + p.worldX;
        worldY = p.c * x + p.d * y + p.worldY;
    }

    public override string ToString() => name;
}

public sealed class Slot
{
    public SlotData data { get; }
    public Bone bone { get; }
    public Attachment? attachment { get; private set; }
    public string? attachmentName { get; private set; }
    /// <summary>Per-slot tint, multiplied with the component's colour.</summary>
    public Color color = Color.white;

    internal Slot(SlotData data, Bone bone)
    {
        this.data = data;
        this.bone = bone;
    }

    public string name => data.name;

    /// <summary>Resolves <paramref name="name"/> in the skeleton's skin (then "default"); empty clears. Unknown names clear the slot.</summary>
    internal void SetAttachmentByName(Skeleton skeleton, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            attachment = null;
            attachmentName = null;
            return;
        }
        attachment = skeleton.GetAttachment(data.index, name);
        attachmentName = attachment == null ? null : name;
    }

    internal void Set(Attachment? value, string? name)
    {
        attachment = value;
        attachmentName = value == null ? null : name;
    }

    public override string ToString() => name;
}

/// <summary>A posable instance of <see cref="SkeletonData"/>.</summary>
public sealed class Skeleton
{
    public SkeletonData data { get; }
    public readonly Bone[] bones;
    public readonly Slot[] slots;
    public Skin? skin { get; private set; }
    /// <summary>Whole-figure scale; −1 in x mirrors it. Stacks with the root bone's scale.</summary>
    public float scaleX = 1, scaleY = 1;
    public float x, y;
    public Color color = Color.white;
    /// <summary>Room for a captured pose (5 values a bone) that an animation state fades from; kept with the skeleton when it is reused.</summary>
    internal float[]? poseBuffer;

    public Skeleton(SkeletonData data)
    {
        this.data = data;
        bones = new Bone[data.bones.Count];
        foreach (var bd in data.bones) bones[bd.index] = new Bone(bd, bd.parent == null ? null : bones[bd.parent.index]);
        slots = new Slot[data.slots.Count];
        foreach (var sd in data.slots) slots[sd.index] = new Slot(sd, bones[sd.bone.index]);
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    /// <summary>Puts the skeleton back as it was made: setup pose, no skin, unscaled, untinted, at the origin.</summary>
    internal void ResetToNew()
    {
        skin = null;
        scaleX = scaleY = 1;
        x = y = 0;
        color = Color.white;
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    /// <summary>Whether the skeleton still has every bone and slot of its data.</summary>
    internal bool fitsData => bones.Length == data.bones.Count && slots.Length == data.slots.Count;

    public Bone rootBone => bones[0];

    /// <summary>True when the figure faces the other way (skeleton or root scale negative in x).</summary>
    public bool flipped => (scaleX < 0) != (rootBone.scaleX < 0);

    public Bone? FindBone(string name)
    {
        var bd = data.FindBone(name);
        return bd == null ? null : bones[bd.index];
    }

    public Slot? FindSlot(string name)
    {
        var sd = data.FindSlot(name);
        return sd == null ? null : slots[sd.index];
    }

    public void UpdateWorldTransform()
    {
        foreach (var bone in bones) bone.UpdateWorldTransform(this);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in bones) bone.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var slot in slots)
        {
            slot.color = Color.white;
            slot.SetAttachmentByName(this, slot.data.attachmentName);
        }
    }

    /// <summary>
    /// Looks an attachment up in the current skin, then in the "default" skin.
    /// </summary>
    public Attachment? GetAttachment(int slotIndex, string name)
    {
        var found = skin?.GetAttachment(slotIndex, name);
        return found ?? data.defaultSkin?.GetAttachment(slotIndex, name);
    }

    /// <summary>
    /// Changes the skin. Slots that the old or the new skin dresses are set again from their
    /// setup attachment names, so a weapon skin shows its weapon and "default" takes it away;
    /// other slots keep what they show.
    /// </summary>
    public void SetSkin(string? skinName)
    {
        Skin? next = null;
        if (!string.IsNullOrEmpty(skinName))
            next = data.FindSkin(skinName) ?? throw new ArgumentException($"Skeleton {data.name}: no skin '{skinName}'.");
        var previous = skin;
        skin = next == data.defaultSkin ? null : next;
        foreach (var slot in slots)
        {
            if ((previous != null && previous.HasSlot(slot.data.index)) || (skin != null && skin.HasSlot(slot.data.index)))
                slot.SetAttachmentByName(this, slot.data.attachmentName);
        }
    }

    /// <summary>Puts a named attachment on a slot; null or "" clears it. Unknown slots or attachments throw.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Skeleton {data.name}: no slot '{slotName}'.");
        if (string.IsNullOrEmpty(attachmentName))
        {
            slot.Set(null, null);
            return;
        }
        var attachment = GetAttachment(slot.data.index, attachmentName)
            ?? throw new ArgumentException($"Skeleton {data.name}: no attachment '{attachmentName}' for slot '{slotName}'.");
        slot.Set(attachment, attachmentName);
    }

    /// <summary>Appends every slot's attachment in draw order, in skeleton space.</summary>
    public void BuildMesh(MeshData into, Color tint, ColorScheme? scheme)
    {
        tint *= color;
        foreach (var slot in slots)
            slot.attachment?.Draw(into, slot.bone, tint * slot.color, scheme);
    }
}
