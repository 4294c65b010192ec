/*
 * Guards the committed skeleton JSON against drifting from the rig: the freshly generated text
 * must equal the file character for character, and must then parse into data with at least one
 * animation.
 */
using Dashblade.Art;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Art;

public class FighterSkeletonFileTests
{
    internal static string SourcePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/Dashblade.Game/Assets/Skeletons/Fighter.json"));

    /// <summary>The committed skeleton file is the one the rig writes; set DASHBLADE_WRITE_SKELETON=1 to rewrite it.</summary>
    [Fact]
    public void Committed_file_matches_the_rig()
    {
        var json = FighterRig.ToJson(FighterMoves.All());
        var path = SourcePath();
        // Writing comes before the comparison, so a run with the variable set compares against the
        // text it just wrote.
        if (Environment.GetEnvironmentVariable("DASHBLADE_WRITE_SKELETON") == "1") File.WriteAllText(path, json);
        Assert.True(File.Exists(path), path);
        Assert.Equal(json, File.ReadAllText(path));
        var data = SkeletonData.FromJson(json, "Fighter");
        Assert.NotEmpty(data.animations);
    }
}
