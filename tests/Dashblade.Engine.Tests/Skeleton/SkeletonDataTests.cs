/*
 * Checks that skeleton JSON becomes the right SkeletonData and that bad input fails with a usable
 * message. The good document is TinySkeleton.Json, while the broken-reference cases swap one
 * fragment of that same text, so they depend on its exact spelling and spacing. The text passed as
 * second argument to FromJson must come back as the prefix of each load error. The last test goes
 * past loading and adds an attachment from code to data that is already built.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Skeletons;

public class SkeletonDataTests
{
    [Fact]
    public void Loads_bones_slots_skins_events_and_durations()
    {
        var data = TinySkeleton.Data();
        Assert.Equal(new[] { "root", "arm", "hand" }, data.bones.Select(b => b.name));
        Assert.Equal("arm", data.FindBone("hand")!.parent!.name);
        Assert.Equal(new[] { "body", "held" }, data.slots.Select(s => s.name));
        Assert.NotNull(data.FindSkin("armed"));
        Assert.Equal(1, data.FindEvent("hit")!.intValue);
        // "spin" states no duration, so its 1 comes from its last key and event, both at time 1.
        // "hold" has nothing on its timeline, so its 2 can only come from the "duration" entry.
        Assert.Equal(1f, data.FindAnimation("spin")!.duration);
        Assert.Equal(0.5f, data.FindAnimation("tick")!.duration);
        Assert.Equal(2f, data.FindAnimation("hold")!.duration);
    }

    [Theory]
    [InlineData("\"parent\": \"root\", \"x\": 1, \"length\": 1", "\"parent\": \"ghost\", \"x\": 1, \"length\": 1", "ghost")]
    [InlineData("{ \"name\": \"held\", \"bone\": \"hand\" }", "{ \"name\": \"held\", \"bone\": \"Spine\" }", "Spine")]
    [InlineData("\"arm\": { \"rotate\"", "\"elbow\": { \"rotate\"", "elbow")]
    [InlineData("\"name\": \"hit\" }, { \"time\": 1", "\"name\": \"whack\" }, { \"time\": 1", "whack")]
    [InlineData("\"held\": { \"attachment\"", "\"hat\": { \"attachment\"", "hat")]
    [InlineData("\"held\": { \"stick\": { \"type\": \"capsule\", \"a\": [0, 0], \"b\": [0, 2]", "\"sleeve\": { \"stick\": { \"type\": \"capsule\", \"a\": [0, 0], \"b\": [0, 2]", "sleeve")]
    [InlineData("\"name\": \"stick\" }", "\"name\": \"sword\" }", "sword")]
    [InlineData("\"curve\": \"easeIn\"", "\"curve\": \"wobble\"", "wobble")]
    [InlineData("\"type\": \"rect\"", "\"type\": \"star\"", "star")]
    [InlineData("\"color\": \"#102030\"", "\"color\": \"#12\"", "#12")]
    public void Unknown_names_are_load_errors_naming_file_and_entry(string find, string replace, string named)
    {
        var json = TinySkeleton.Json;
        // Guards the slicing below: a fragment missing from the JSON would give index -1. Just the
        // first match is replaced, so for "arm" with "rotate" the "spin" animation is broken and
        // "wrap" stays whole.
        Assert.Contains(find, json);
        var idx = json.IndexOf(find, StringComparison.Ordinal);
        json = json[..idx] + replace + json[(idx + find.Length)..];
        var ex = Assert.Throws<SkeletonLoadException>(() => SkeletonData.FromJson(json, "Broken"));
        Assert.StartsWith("Broken:", ex.Message);
        Assert.Contains(named, ex.Message);
    }

    /// <summary>
    /// The cases in order: text that does not parse, an array as the root, an empty bone list, a
    /// repeated bone name, a second bone without a parent, and a string where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{ \"bones\": [] }")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"a\", \"parent\": \"a\" } ] }")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"b\" } ] }")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"x\": \"far\" } ] }")]
    public void Malformed_documents_are_load_errors(string json)
    {
        var ex = Assert.Throws<SkeletonLoadException>(() => SkeletonData.FromJson(json, "Bad"));
        Assert.StartsWith("Bad:", ex.Message);
    }

    [Fact]
    public void Generated_attachments_register_by_name()
    {
        var data = TinySkeleton.Data();
        var hat = new ShapeAttachment("Items/hat1", ShapePart.Ellipse(default, new(0.2f, 0.1f), Color.red));
        data.RegisterAttachment("default", "held", "Items/hat1", hat);
        var skeleton = new Skeleton(data);
        // No skin is set here, so the name is found through the default skin it was registered in.
        // An unknown slot name is an ArgumentException, not a load error.
        skeleton.SetAttachment("held", "Items/hat1");
        Assert.Same(hat, skeleton.FindSlot("held")!.attachment);
        Assert.Throws<ArgumentException>(() => data.RegisterAttachment("default", "nope", "x", hat));
    }
}
