using System.Reflection;
using Dashblade.Desktop;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Desktop.Tests;

/// <summary>
/// Constants are named in upper camel case. The style check reports UPPER_SNAKE names; a name
/// of one word in capitals (NAME, KEY) has no underscore to catch, so it is looked for here.
/// </summary>
public class ConstantNameTests
{
    static readonly Assembly[] assemblies = [typeof(GameWorld).Assembly, typeof(SurvivalScene).Assembly, typeof(Program).Assembly];

    public static TheoryData<string> Assemblies() => new(assemblies.Select(a => a.GetName().Name!));

    /// <summary>Three or more letters, all of them capitals (two-letter acronyms such as IO are upper camel).</summary>
    static bool InCapitals(string name)
    {
        var letters = name.Where(char.IsLetter).ToArray();
        return letters.Length >= 3 && letters.All(char.IsUpper);
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoConstantIsOneWordInCapitals(string assemblyName)
    {
        var assembly = assemblies.Single(a => a.GetName().Name == assemblyName);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var offenders = assembly.GetTypes()
            .Where(t => !t.IsEnum)
            .SelectMany(t => t.GetFields(all).Where(f => f.IsLiteral && InCapitals(f.Name)).Select(f => $"{t.FullName}.{f.Name}"))
            .ToList();
        Assert.Empty(offenders);
    }
}
