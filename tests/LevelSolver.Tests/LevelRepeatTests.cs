/*
 * Checks that LevelRepeat.Repeat turns a level's text into a longer one that the reader and the
 * builder still accept. The tests parse the single level and the repeated text side by side, then
 * compare counts, names, positions and animation keys. The first copy keeps its piece names and
 * later ones add "~1", "~2" and so on, which is how the tests find the copies of a piece.
 */
namespace Kestrin.Solver.Tests;

/// <summary>The long copies of shipped levels the growth benchmarks play.</summary>
public sealed class LevelRepeatTests
{
    /// <summary>The glide levels are over 200 m long: forty of them fill the level file's extent.</summary>
    static readonly string[] s_long = ["sky-glide", "sky-gates"];

    /// <summary>
    /// Reads the folder, so a newly added level is tested without a change here. The files are
    /// sorted to give the same test order on every machine.
    /// </summary>
    public static TheoryData<string, int> ShippedLevels()
    {
        var data = new TheoryData<string, int>();
        foreach (var file in Directory.GetFiles(Path.Combine(HeadlessGame.ContentFolder, "levels"), "*.json").Order())
        {
            // This one lists the levels and is not a level itself.
            if (Path.GetFileName(file) == "levels.json") continue;
            var id = Path.GetFileNameWithoutExtension(file);
            data.Add(id, s_long.Contains(id) ? 40 : 100);
        }
        return data;
    }

    static string Shipped(string id) => File.ReadAllText(Path.Combine(HeadlessGame.ContentFolder, "levels", id + ".json"));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Many_copies_of_every_shipped_level_still_read_and_build(string id, int copies)
    {
        var text = Shipped(id);
        var one = LevelFile.Parse(id, text, out var error1);
        Assert.True(one is not null, error1);

        var many = LevelFile.Parse(id, LevelRepeat.Repeat(text, copies), out var error);

        Assert.True(many is not null, error);
        Assert.Equal(one!.pieces.Count * copies, many!.pieces.Count);
        // The finish is not multiplied: the long level has as many finish pieces as the single
        // one.
        Assert.Equal(one.pieces.Count(p => p.tag == "Finish"), many.pieces.Count(p => p.tag == "Finish"));
        // Parents are referred to by name, so a name used twice would make an attachment
        // ambiguous.
        Assert.Equal(many.pieces.Count, many.pieces.Select(p => p.name).Distinct().Count());
        Assert.Equal(one.cues.Count, many.cues.Count);
        Assert.NotNull(LevelBuilder.Build(many, id));
    }

    /// <summary>
    /// At over 200 m each, a hundred copies would pass 20,000 m, so Repeat must throw before it
    /// writes a level the reader would reject.
    /// </summary>
    [Fact]
    public void Copies_that_would_leave_the_file_extent_are_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelRepeat.Repeat(Shipped("sky-gates"), 100));

    [Fact]
    public void Copies_lie_one_after_another_and_keep_their_attachments()
    {
        var text = Shipped("lanterns");
        var one = LevelFile.Parse("lanterns", text, out _)!;
        var three = LevelFile.Parse("lanterns", LevelRepeat.Repeat(text, 3), out var error);
        Assert.True(three is not null, error);

        var root = one.pieces.First(p => p.parent == "");
        var copies = three!.pieces.Where(p => p.name == root.name || p.name.StartsWith(root.name + "~", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, copies.Count);
        Assert.True(copies[1].position[2] > copies[0].position[2] && copies[2].position[2] > copies[1].position[2]);
        // With three copies the last one carries the suffix "~2", and the finish has to be there.
        Assert.Contains(three.pieces, p => p.tag == "Finish" && p.name.EndsWith("~2", StringComparison.Ordinal));
        // The step from one copy to the next is constant, compared to three decimals because the
        // positions are floats.
        Assert.Equal(copies[1].position[2] - copies[0].position[2], copies[2].position[2] - copies[1].position[2], 3);
        var names = three.pieces.Select(p => p.name).ToHashSet();
        Assert.All(three.pieces.Where(p => p.parent != ""), p => Assert.Contains(p.parent, names));
    }

    [Theory]
    [InlineData("lanterns")]
    [InlineData("clockworks")]
    public void An_animated_piece_moves_with_its_copy(string id)
    {
        var text = Shipped(id);
        var one = LevelFile.Parse(id, text, out _)!;
        var three = LevelFile.Parse(id, LevelRepeat.Repeat(text, 3), out var error);
        Assert.True(three is not null, error);

        // Takes pieces without a parent whose animation sets positions, since those keys hold
        // places in the level and must move along with the copy.
        var moving = one.pieces.Where(p => p.parent == "" && p.animation?.keys.Any(k => k.position is not null) == true).ToList();
        Assert.NotEmpty(moving);
        foreach (var piece in moving)
            for (int k = 1; k < 3; k++)
            {
                var copy = three!.pieces.Single(p => p.name == piece.name + "~" + k);
                float dz = copy.position[2] - piece.position[2];
                // Without a real offset the comparison of keys below would prove nothing.
                Assert.NotEqual(0f, dz);
                for (int i = 0; i < piece.animation!.keys.Count; i++)
                {
                    var key = piece.animation.keys[i].position;
                    if (key is null) continue;
                    // A key moves along the track by the same distance as its piece, and its
                    // sideways value stays as it was.
                    Assert.Equal(key[2] + dz, copy.animation!.keys[i].position![2], 3);
                    Assert.Equal(key[0], copy.animation.keys[i].position![0]);
                }
            }
    }
}
