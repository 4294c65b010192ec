using Dashblade.Engine;

namespace Dashblade.Game.Tests.Art;

public class RenderSheetsTests
{
    /// <summary>Writes contact sheets of every animation when DASHBLADE_RENDER names a folder.</summary>
    [Fact]
    public void Render_contact_sheets()
    {
        var dir = Environment.GetEnvironmentVariable("DASHBLADE_RENDER");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        var data = SkeletonData.FromJson(File.ReadAllText(FighterSkeletonFileTests.SourcePath()), "Fighter");
        var frames = new List<(string, float, Action<Skeleton>?)>();
        foreach (var a in data.animations)
        {
            var keyTimes = new[] { 0f, 0.06f, 0.22f, a.duration };
            if (!a.name.Contains("Attack")) keyTimes = new[] { 0f, a.duration * 0.3f, a.duration * 0.6f, a.duration };
            foreach (var t in keyTimes) frames.Add((a.name, t, null));
        }
        ContactSheet.Render(data, frames, Path.Combine(dir, "all.png"), columns: 12, cell: 120);
    }
}
