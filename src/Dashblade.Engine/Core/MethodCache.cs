using System.Collections.Concurrent;
using System.Reflection;

namespace Dashblade.Engine;

/// <summary>A message method and whether it takes the message's argument (read once: asking the method allocates).</summary>
internal sealed class MessageHandler(MethodInfo method)
{
    public readonly MethodInfo method = method;
    public readonly bool takesArgument = method.GetParameters().Length == 1;
}

/// <summary>Resolves methods called by name once per type and name.</summary>
internal static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> invokable = new();
    static readonly ConcurrentDictionary<(Type, string), MessageHandler?> messages = new();
    static readonly ConcurrentDictionary<(Type, string), bool> overrides = new();

    /// <summary>A parameterless method of that name, or an error that names it.</summary>
    public static MethodInfo RequireInvokable(Type type, string name) =>
        invokable.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2, m => m.GetParameters().Length == 0))
        ?? throw new MissingMethodException($"{type.Name} has no parameterless method '{name}' to call by name");

    /// <summary>A method of that name with no parameter or one parameter; null when the type has none.</summary>
    public static MessageHandler? FindMessage(Type type, string name) =>
        messages.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2, m => m.GetParameters().Length <= 1) is { } m ? new MessageHandler(m) : null);

    /// <summary>Whether <paramref name="type"/> overrides the <see cref="Component"/> hook <paramref name="hook"/>.</summary>
    public static bool Overrides(Type type, string hook) =>
        overrides.GetOrAdd((type, hook), static k =>
            k.Item1.GetMethod(k.Item2, Flags, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    static MethodInfo? Find(Type type, string name, Func<MethodInfo, bool> fits)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && fits(m)) return m;
        return null;
    }
}
