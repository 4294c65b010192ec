using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Support;

/// <summary>
/// Every instance field of an object (its base types' too, private ones included) written out
/// as text, nested objects to a given depth, so two objects made in different worlds can be
/// compared field by field. Scene objects, components and transforms are written as their
/// place in the scene (path and type) and whether they are alive; shared data (skeleton data,
/// animations, sprites, clips, textures, the world) by name; delegates by their methods.
/// </summary>
public static class FieldDump
{
    public static string Of(object? o, int depth = 2)
    {
        var sb = new StringBuilder();
        Write(sb, o, depth, top: true);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, object? o, int depth, bool top = false)
    {
        switch (o)
        {
            case null: sb.Append("null"); return;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case Enum or bool or char or int or long or uint or ulong or short or ushort or byte or sbyte:
                sb.Append(Convert.ToString(o, CultureInfo.InvariantCulture)); return;
            case GameObject go when !top: sb.Append("GameObject(").Append(PathOf(go)).Append(Alive(go)).Append(')'); return;
            case Component c when !top: sb.Append(c.GetType().Name).Append('(').Append(PathOf(c.gameObject)).Append(Alive(c)).Append(')'); return;
            case Transform t when !top: sb.Append("Transform(").Append(PathOf(t.gameObject)).Append(')'); return;
            case Delegate del: sb.Append("delegate[").Append(string.Join(",", del.GetInvocationList().Select(x => x.Method.Name))).Append(']'); return;
            case GameWorld: sb.Append("world"); return;
            case SkeletonData sd: sb.Append("SkeletonData(").Append(sd.name).Append(')'); return;
            case Animation a: sb.Append("Animation(").Append(a.name).Append(')'); return;
            case Sprite sp: sb.Append("Sprite(").Append(sp.name).Append(')'); return;
            case AudioClip clip: sb.Append("AudioClip(").Append(clip.name).Append(')'); return;
            case Texture2D tex: sb.Append("Texture(").Append(tex.width).Append('x').Append(tex.height).Append(')'); return;
            case MemberInfo m: sb.Append(m.Name); return;
        }
        if (o is IEnumerable list and not IDictionary)
        {
            var items = list.Cast<object?>().ToList();
            sb.Append('[').Append(items.Count);
            if (depth > 0)
                foreach (var item in items)
                {
                    sb.Append(", ");
                    Write(sb, item, depth - 1);
                }
            sb.Append(']');
            return;
        }
        if (o is IDictionary dict)
        {
            sb.Append("dict[").Append(dict.Count).Append(']');
            return;
        }
        var type = o.GetType();
        if (depth < 0 && !type.IsValueType)
        {
            sb.Append(type.Name);
            return;
        }
        sb.Append(type.Name).Append(" {");
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                sb.Append(' ').Append(f.Name).Append('=');
                Write(sb, f.GetValue(o), f.FieldType.IsValueType ? depth : depth - 1);
                sb.Append(';');
            }
        sb.Append(" }");
    }

    static string Alive(EngineObject o) => o.IsAlive() ? "" : ", gone";

    static string PathOf(GameObject go)
    {
        var path = go.name;
        for (var p = go.transform.parent; p != null; p = p.parent) path = p.gameObject.name + "/" + path;
        return path;
    }
}
