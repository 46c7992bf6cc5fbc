/*
 * Loads the fixture scenes and checks that each JSON value reaches its component field in the form
 * the field's type asks for. The Values scene fills an FxValues, which has fields of many kinds,
 * and is built twice to show that two builds share no lists or materials. The Level1 scene is the
 * example printed in docs/scene-format.md: one test checks what it builds, another that the
 * document and the fixture files hold the same text. The document, the fixtures and the loader
 * therefore have to be changed together.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;
using static Plankwise.Engine.Tests.Content.ContentTestKit;

namespace Plankwise.Engine.Tests.Content;

public class FieldValueTests
{
    [Fact]
    public void Build_EveryValueKind_ConvertsByFieldType()
    {
        var rt = new Runtime();
        var holder = Fixtures().Build("Values", rt).Single();
        var comps = new List<FxValues>();
        // The object carries two FxValues, returned in file order: the first sets nearly all
        // fields, the second tries the short forms and the defaults.
        holder.GetComponents(comps);
        var v = comps[0];

        Assert.Equal(-12, v.count);
        // Three billion does not fit an int, so the number has to be read at the width of the
        // field.
        Assert.Equal(3_000_000_000L, v.big);
        Assert.Equal((byte)255, v.small);
        Assert.Equal(2.5f, v.speed);
        Assert.Equal(0.1, v.precise);
        Assert.Equal("hello", v.label);
        Assert.True(v.flag);
        Assert.Equal(FxMode.Fast, v.mode);
        Assert.Equal(FxBits.A | FxBits.B, v.flags);
        // The field starts as 5, so null here proves that the null in the file was really written.
        Assert.Null(v.maybe);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), v.tint);
        Assert.Equal(new Vector2(1, 2), v.uv);
        Assert.Equal(new Vector3(1, 2, 3), v.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), v.quad);
        // Compared to three decimals, because the angle has been to a quaternion and back.
        Assert.Equal(90f, MathUtil.ToEuler(v.turn).Y, 3);
        Assert.Equal(new[] { 1, 2, 3 }, v.steps);
        Assert.Equal(new List<float> { 0, 45, -45 }, v.angles);
        Assert.Equal(new List<Vector3> { Vector3.Zero, new(1, 2, 3) }, v.points);
        // The very clip held by this runtime's library, not a copy of it.
        Assert.Same(rt.Audio.Clips.Get("click"), v.clip);
        Assert.Equal(new Sprite("retry"), v.icon);
        Assert.Equal(new[] { new Sprite("volume0"), new Sprite("volume1") }, v.icons);
        Assert.Equal(new Color(1, 0, 0, 1), v.mat!.Color);
        Assert.Equal(new Color(0, 1, 0, 0.5f), v.glow!.Color);
        Assert.Equal(2f, v.glow.Emission);
        Assert.True(v.glow.Unlit);
        Assert.Equal(42, v.untouched); // fields not given keep their defaults

        var second = comps[1];
        Assert.False(second.Enabled);
        Assert.Equal(FxMode.Slow, second.mode); // enum by number
        Assert.Equal(new Color(1, 1, 1, 1), second.tint); // [r, g, b] means alpha 1
        Assert.Equal("default", second.label);
    }

    [Fact]
    public void Build_Twice_GivesEachBuildItsOwnListsAndMaterials()
    {
        var source = Fixtures();
        var a = source.Build("Values", new Runtime()).Single().GetComponent<FxValues>()!;
        var b = source.Build("Values", new Runtime()).Single().GetComponent<FxValues>()!;

        Assert.NotSame(a.angles, b.angles);
        Assert.NotSame(a.steps, b.steps);
        Assert.NotSame(a.mat, b.mat);
        // Changing the first build must not reach the second. If parsed values were handed out
        // directly, play in one run of a level would alter the next load.
        a.angles.Add(99);
        a.mat!.Color = Color.Black;
        Assert.Equal(3, b.angles.Count);
        Assert.Equal(new Color(1, 0, 0, 1), b.mat!.Color);
    }

    [Fact]
    public void Build_DocumentedExample_BuildsWhatTheDocumentSays()
    {
        var source = Fixtures();
        // Goes through the runtime's scene loading rather than Build alone, so the scene is active
        // and MainCamera can be asked for.
        var rt = Load(source, "Level1");
        var roots = rt.Scenes.ActiveScene.Roots;

        Assert.Equal(new[] { "Main Camera", "Sun", "Ball", "Board" }, roots.Select(r => r.Name));
        var board = roots[3];
        Assert.Equal(new[] { "Plank1", "Plank2", "GoalSwitch", "Caption" }, board.Children.Select(c => c.Name));
        Assert.NotNull(rt.MainCamera);
        Assert.Equal(new Vector3(0.2f), roots[2].Transform.LocalScale);
        Assert.Equal("ballHit", Comp<Plankwise.Engine.Audio.AudioSource>(roots[2]).clip!.Name);
        // Find also returns inactive objects. The object's active flag and its collider's Enabled
        // are set separately, so both are checked.
        Assert.False(board.Find("Plank2")!.ActiveSelf);
        Assert.False(board.Find("Plank2")!.GetComponent<Plankwise.Engine.Physics.BoxCollider>()!.Enabled);

        var goal = board.Find("GoalSwitch")!;
        Assert.Equal(new Vector3(0, -1, 0), goal.Transform.LocalPosition);
        Assert.False(Comp<MeshRenderer>(goal).castShadows);
        Assert.Equal(MeshKind.Cylinder, Comp<MeshRenderer>(goal).mesh); // template value kept
        var cable = Comp<LineRenderer>(goal.Find("Cable")!);
        Assert.Equal(0.05f, cable.width);
        Assert.Equal(2, cable.points.Count);
        Assert.Equal(new[] { "Plank1" }, source.SolutionOf("Level1"));
    }

    [Fact]
    public void DocumentedExample_MatchesTheFixtureFiles()
    {
        // The tests run from their output folder, so the document is looked for in each folder
        // above it.
        var doc = FindUp("docs/scene-format.md");
        Assert.NotNull(doc);
        var text = File.ReadAllText(doc!);
        foreach (var (folder, name) in new[] { ("templates", "Ball"), ("templates", "Switch"), ("scenes", "Level1") })
        {
            var heading = $"`content/{folder}/{name}.json`";
            int at = text.IndexOf(heading, StringComparison.Ordinal);
            Assert.True(at >= 0, heading);
            // Takes the first json block after the file's heading. The fence is matched with its
            // line feed, so the document needs LF line endings.
            int start = text.IndexOf("```json\n", at, StringComparison.Ordinal) + "```json\n".Length;
            int end = text.IndexOf("```", start, StringComparison.Ordinal);
            var fixture = File.ReadAllText(Path.Combine(FixturesDir, folder, name + ".json"));
            // The text up to the closing fence is compared exactly, so spaces and the newline at
            // the end of the fixture count too.
            Assert.Equal(text.Substring(start, end - start), fixture);
        }
    }

    static string? FindUp(string relative)
    {
        // Parent is null at the root of the drive, which ends the climb and gives null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
