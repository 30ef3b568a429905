/*
 * Checks the level rules from three sides: the shipped files, one hand-written level read back
 * field by field, and a table of broken levels with the message each must give. Level builds the
 * small texts for TryParse, while LoadDirectory covers whole folders and their errors. The flow
 * test relies on finish points coming out sorted by distance, which the field-by-field test
 * confirms. ShippedLevels is also where the fuzz tests get their input.
 */
using DoughDash.Game.Content;
using DoughDash.Game.Donuts;
using Xunit;

namespace DoughDash.Tests.Game.Content;

public class LevelLoaderTests
{
    /// <summary>
    /// Label for the messages; no such file is opened. It hides the File class in here, so file
    /// access is written out as System.IO.File.
    /// </summary>
    private const string File = "content/levels/03-sugar-rush.json";

    // The smallest level that passes every rule; the broken cases below each change one thing.
    private const string Finish = """
        "finish": [ { "x": -3, "z": 80 }, { "x": 0, "z": 90, "tillEnd": true, "lastPoint": true } ]
        """;

    /// <summary>
    /// Length is fixed at 100 and width at 10, so the track runs over x -5..5 and z 0..100 in the
    /// cases below. An empty body or finish leaves out its comma too, which is how the cases
    /// without a finish list are made.
    /// </summary>
    private static string Level(string body, string finish = Finish) =>
        "{ \"length\": 100, \"width\": 10" + (body.Length > 0 ? ", " + body : "") + (finish.Length > 0 ? ", " + finish : "") + " }";

    /// <summary>
    /// Looks beside the test assembly and not in the source tree, so the level files have to be
    /// present in the output folder.
    /// </summary>
    public static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// A rejected shipped file shows up here with its own error text, before the tests below fail
    /// for less obvious reasons.
    /// </summary>
    [Fact]
    public void Every_shipped_level_loads()
    {
        var result = LevelLoader.LoadDirectory(ShippedLevels, "content/levels");

        Assert.Empty(result.Errors);
        // An empty or partly filled folder gives no errors, so the count is checked as well.
        Assert.True(result.Levels.Count >= 12, $"only {result.Levels.Count} levels shipped");
        // File-name order is play order.
        var files = result.Levels.Select(l => l.File).ToArray();
        // Ordinal order compares character codes, so 10 sorts before 2; the numbers in file names
        // need leading zeros to give the intended order.
        Assert.Equal(files.OrderBy(f => f, StringComparer.Ordinal), files);
    }

    /// <summary>
    /// Looks across all levels together: a kind may be missing from one level as long as another
    /// has it.
    /// </summary>
    [Fact]
    public void Shipped_levels_use_every_object_kind_and_every_topping()
    {
        var levels = LevelLoader.LoadDirectory(ShippedLevels, "content/levels").Levels;

        Assert.Contains(levels, l => l.Gates.Any(g => g.Flat));
        Assert.Contains(levels, l => l.Gates.Any(g => g.Hole));
        Assert.Contains(levels, l => l.Gates.Any(g => g.Fry));
        Assert.Contains(levels, l => l.DropZones.Count > 0);
        Assert.Contains(levels, l => l.Obstacles.Any(o => o.PoliceMan));
        // Both sorts of obstacle are asked for, since one alone would satisfy a plain count.
        Assert.Contains(levels, l => l.Obstacles.Any(o => !o.PoliceMan));
        Assert.Contains(levels, l => l.RotatingPads.Count > 0);
        Assert.Contains(levels, l => l.SellMachines.Count > 0);
        Assert.Contains(levels, l => l.RewardedGates.Count > 0);
        Assert.Contains(levels, l => l.Magnets.Count > 0);
        var used = levels.SelectMany(l => l.Toppings).Select(t => t.Topping).ToHashSet();
        // Compares sets, so order and repeats don't matter. A new DonutTopping member makes this
        // fail until a shipped level uses it.
        Assert.Equal(Enum.GetValues<DonutTopping>().ToHashSet(), used);
    }

    /// <summary>
    /// Order on the track is order along z: round dough first, then the flatten gate, then hole and
    /// toppings, and the finish last.
    /// </summary>
    [Fact]
    public void Shipped_levels_follow_the_dough_to_donut_flow()
    {
        foreach (var l in LevelLoader.LoadDirectory(ShippedLevels, "content/levels").Levels)
        {
            // The loader sorts finish points by z, so the first one is the nearest.
            var firstFinish = l.Finish[0].At.Z;
            // Min and Max throw on an empty sequence, so each shipped level needs at least one
            // flatten gate, one hole gate and one topping for this test to get through.
            var flat = l.Gates.Where(g => g.Flat).Min(g => g.At.Z);
            var hole = l.Gates.Where(g => g.Hole).Max(g => g.At.Z);
            // Donuts picked up before the first flatten gate must still be round dough; those
            // behind it may have another template.
            Assert.All(l.Donuts.Where(d => d.At.Z < flat), d => Assert.Equal(WorldCatalog.RoundDoughIndex, d.Template));
            // The last hole gate is the one compared. Equal z passes, which covers a gate that
            // flattens and makes the hole at once.
            Assert.True(flat <= hole, $"{l.File}: the hole gate comes before the first flatten gate");
            Assert.True(l.Toppings.Min(t => t.At.Z) > flat, $"{l.File}: a topping before the dough is flattened");
            Assert.True(l.Toppings.Max(t => t.At.Z) < firstFinish, $"{l.File}: a topping past the finish");
            // Counts the points without TillEnd; the range 6 to 10 includes both ends.
            var ordinary = l.Finish.Count(f => !f.TillEnd);
            Assert.InRange(ordinary, 6, 10);
            // After sorting, the last entry is the farthest point, and it must carry both flags.
            Assert.True(l.Finish[^1].LastPoint && l.Finish[^1].TillEnd, $"{l.File}: the finish does not end on a till-the-end last point");
        }
    }

    /// <summary>
    /// One level with every kind in it. Most fields are left out somewhere, so the asserts cover
    /// written values and defaults alike, and the mixed case of the keys is the one the loader
    /// expects.
    /// </summary>
    [Fact]
    public void A_good_level_reads_every_kind_with_its_fields_and_defaults()
    {
        var json = Level("""
            "name": "Test Track",
            "donuts": [ { "x": -2, "z": 10, "count": 3, "dz": 3 }, { "x": 3, "z": 10, "template": 4 } ],
            "gates": [ { "z": 30, "flat": true }, { "x": 2, "z": 40, "width": 5, "Hole": true, "fry": true, "DonutIndex": 0 } ],
            "toppings": [ { "z": 50, "topping": "hasCHerry" }, { "x": 1, "z": 52, "topping": "hasJuice2", "materialIndex": 3 } ],
            "dropZones": [ { "x": 3, "z": 60, "width": 2, "depth": 4 } ],
            "obstacles": [ { "x": -3, "z": 60, "policeMan": true }, { "z": 65, "particles": false } ],
            "rotatingPads": [ { "z": 70, "rotateSpeed": -45 } ],
            "sellMachines": [ { "x": 3, "z": 20 } ],
            "rewardedGates": [ { "z": 25 } ],
            "magnets": [ { "x": -3, "z": 20 } ]
            """, """
            "finish": [ { "x": 0, "z": 95, "tillEnd": true, "lastPoint": true, "confetti": false }, { "x": 3, "z": 85 } ]
            """);

        // The error is passed as the assert message, so a failure shows why the loader refused the
        // level.
        Assert.True(LevelLoader.TryParse(File, json, out var level, out var error), error);
        Assert.Equal("Test Track", level!.Name);
        // The first entry is a row of 3 and the second a single donut, so two entries give 4
        // donuts.
        Assert.Equal(4, level.Donuts.Count);
        // Third of the row: z is 10 + 2 * 3 = 16, and x stays at -2 because no dx is given.
        Assert.Equal(new TrackSpot(-2, 16), level.Donuts[2].At);
        // Rows expand in place, so the second entry of the file has index 3 here.
        Assert.Equal(4, level.Donuts[3].Template);
        // A gate with only z and flat gets x 0, the default width and, as its donut index, the
        // flat dough. The three flags are in the order flat, Hole, fry.
        Assert.Equal(new ShapeGateData(new(0, 30), WorldCatalog.DefaultGateWidth, true, false, false, WorldCatalog.FlatDoughIndex), level.Gates[0]);
        // Here the file gives a DonutIndex of 0, which must be kept and not be taken for a missing
        // value.
        Assert.Equal(new ShapeGateData(new(2, 40), 5, false, true, true, 0), level.Gates[1]);
        Assert.Equal(DonutTopping.hasJuice2, level.Toppings[1].Topping);
        Assert.Equal(3, level.Toppings[1].MaterialIndex);
        Assert.Equal(new DropZoneData(new(3, 60), 2, 4), level.DropZones[0]);
        // The first obstacle leaves particles out, so this shows the default is true; the second
        // turns them off.
        Assert.True(level.Obstacles[0].PoliceMan && level.Obstacles[0].Particles);
        Assert.False(level.Obstacles[1].Particles);
        // A negative speed is valid and must keep its sign.
        Assert.Equal(-45, level.RotatingPads[0].RotateSpeed);
        Assert.Single(level.SellMachines);
        Assert.Single(level.RewardedGates);
        Assert.Single(level.Magnets);
        // Finish points come out in track order.
        Assert.Equal([85f, 95f], level.Finish.Select(f => f.At.Z));
        // Index 0 is the point written second in the file, at z 85. It sets no flags, so
        // CollectOnce is on and TillEnd off by default.
        Assert.True(level.Finish[0].CollectOnce && !level.Finish[0].TillEnd);
        Assert.False(level.Finish[1].Confetti);
        // Half the width of 10 is 5, less the margin at the track's edge.
        Assert.Equal(5 - WorldCatalog.TrackMargin, level.SteerHalfWidth);
    }

    /// <summary>
    /// The limit of 60 characters applies to a name written in the file. These 80 characters come
    /// from the file name and must be taken over uncut.
    /// </summary>
    [Fact]
    public void A_level_without_a_name_takes_its_file_name_however_long()
    {
        var file = "content/levels/" + new string('l', 80) + ".json";

        Assert.True(LevelLoader.TryParse(file, Level(""), out var level, out var error), error);
        Assert.Equal(new string('l', 80), level!.Name);
    }

    [Fact]
    public void Text_handed_in_with_half_a_surrogate_pair_is_rejected()
    {
        // The character itself, not an escape (kept out of the theory table, whose data would be re-encoded).
        Assert.False(LevelLoader.TryParse(File, Level("\"name\": \"a\ud800\""), out _, out var error));
        // Positions count from 1: the text up to the opening quote of the name takes 39
        // characters, the letter a is number 40, and the half pair is 41.
        Assert.Equal(File + ": not valid text (half a UTF-16 surrogate pair at character 41)", error);
    }

    /// <summary>
    /// Each row is a level text and the start of its message. Many limits are tested just past the
    /// edge, such as count 501 for a cap of 500. List entries are numbered from 0 but donuts in a
    /// row from 1: with z 96, count 3 and dz 3, the third stands at 96 + 2 * 3 = 102, past the
    /// track's 100. The 101 magnets share one spot, and the message must be about their number. A
    /// row with two faults would depend on the order of the loader's checks.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"length\": 100, \"width\": 10, ", "not valid JSON (line 1)" },
        { "[1, 2]", "the file must hold one JSON object" },
        { "{ \"width\": 10, " + Finish + " }", "length: missing" },
        { "{ \"length\": -5, \"width\": 10, " + Finish + " }", "length: -5 must be above 0" },
        { "{ \"length\": 100, " + Finish + " }", "width: missing" },
        { "{ \"length\": 100, \"width\": \"wide\", " + Finish + " }", "width: expected a number, found \"wide\"" },
        { Level("\"lasers\": []"), "lasers: unknown object kind" },
        { Level("\"gates\": [ { \"z\": 30, \"flat\": true, \"colour\": 3 } ]"), "gates[0].colour: unknown field" },
        { Level("\"gates\": [ { \"z\": 20, \"flat\": true }, { \"z\": 30, \"Hole\": true }, { \"z\": 40, \"flat\": true, \"DonutIndex\": 7 } ]"), "gates[2].DonutIndex: 7 is out of range (0..1)" },
        { Level("\"gates\": [ { \"z\": 30 } ]"), "gates[0]: sets none of flat, Hole, fry" },
        { Level("\"gates\": [ { \"z\": 30, \"fry\": \"yes\" } ]"), "gates[0].fry: expected true or false, found \"yes\"" },
        { Level("\"toppings\": [ { \"z\": 30, \"topping\": \"hasChoco\" } ]"), "toppings[0].topping: \"hasChoco\" is not a topping" },
        { Level("\"toppings\": [ { \"z\": 30, \"topping\": \"3\" } ]"), "toppings[0].topping: \"3\" is not a topping" },
        { Level("\"toppings\": [ { \"z\": 30 } ]"), "toppings[0].topping: missing" },
        { Level("\"toppings\": [ { \"z\": 30, \"topping\": \"hasJuice1\", \"materialIndex\": 4 } ]"), "toppings[0].materialIndex: 4 is out of range (0..3)" },
        { Level("\"toppings\": [ { \"z\": 30, \"topping\": \"hasJuice1\", \"materialIndex\": 1.5 } ]"), "toppings[0].materialIndex: expected a whole number, found 1.5" },
        { Level("", ""), "finish: a level needs at least one finish point" },
        { Level("", "\"finish\": [ { \"z\": 90, \"tillEnd\": true } ]"), "finish: no point has lastPoint set" },
        { Level("", "\"finish\": [ { \"z\": 95 }, { \"z\": 90, \"lastPoint\": true } ]"), "finish[1].lastPoint: the last point (z 90) must stand beyond every other finish point" },
        { Level("", "\"finish\": [ { \"z\": 80, \"lastPoint\": true }, { \"z\": 90, \"lastPoint\": true } ]"), "finish[1].lastPoint: finish[0] is already the last point" },
        { Level("\"obstacles\": [ { \"x\": 5.5, \"z\": 30 } ]"), "obstacles[0].x: 5.5 is off the track (-5..5)" },
        { Level("\"magnets\": [ { \"z\": 130 } ]"), "magnets[0].z: 130 is off the track (0..100)" },
        { Level("\"rotatingPads\": [ { \"z\": 30 } ]"), "rotatingPads[0].rotateSpeed: missing" },
        { Level("\"dropZones\": [ { \"z\": 30, \"width\": 0 } ]"), "dropZones[0].width: 0 must be above 0" },
        { Level("\"donuts\": [ { \"z\": 10, \"template\": 9 } ]"), "donuts[0].template: 9 is out of range (0..8)" },
        { Level("\"donuts\": [ { \"z\": 96, \"count\": 3, \"dz\": 3 } ]"), "donuts[0].z (donut 3 of the row): 102 is off the track (0..100)" },
        { Level("\"donuts\": [ { \"z\": 10 }, { \"x\": 1, \"z\": 11 } ]"), "donuts[1]: at x 1, z 11 overlaps donuts[0] at x 0, z 10" },
        { Level("\"donuts\": [ { \"z\": 30.5 } ], \"gates\": [ { \"z\": 30, \"flat\": true } ]"), "donuts[0]: at x 0, z 30.5 stands inside gates[0]" },
        { Level("\"donuts\": [ { \"x\": 4, \"z\": 80.5 } ]"), "donuts[0]: at x 4, z 80.5 stands inside finish[0]" },
        // Every number has a range a hand-made level can use freely and that keeps the level cheap to build.
        { "{ \"length\": 2001, \"width\": 10, " + Finish + " }", "length: 2001 is out of range (above 0, up to 2000)" },
        { "{ \"length\": 100, \"width\": 40.5, " + Finish + " }", "width: 40.5 is out of range (above 2.6, up to 40)" },
        { Level("\"name\": \"" + new string('n', 61) + "\""), "name: \"nnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnn…\" (61 characters) is too long (at most 60 characters)" },
        { Level("\"donuts\": [ { \"z\": 10, \"count\": 2, \"dx\": 41 } ]"), "donuts[0].dx: 41 is out of range (-40..40)" },
        { Level("\"donuts\": [ { \"z\": 10, \"count\": 2, \"dz\": -2001 } ]"), "donuts[0].dz: -2001 is out of range (-2000..2000)" },
        { Level("\"donuts\": [ { \"z\": 10, \"count\": 0 } ]"), "donuts[0].count: 0 is out of range (1..500)" },
        { Level("\"donuts\": [ { \"z\": 10, \"count\": 501 } ]"), "donuts[0].count: 501 is out of range (1..500)" },
        { Level("\"donuts\": [ { \"z\": 10, \"template\": 1e10 } ]"), "donuts[0].template: 10000000000 is out of range (0..8)" },
        { Level("\"gates\": [ { \"z\": 30, \"flat\": true, \"width\": 41 } ]"), "gates[0].width: 41 is out of range (above 0, up to 40)" },
        { Level("\"dropZones\": [ { \"z\": 30, \"depth\": 40.01 } ]"), "dropZones[0].depth: 40.01 is out of range (above 0, up to 40)" },
        { Level("\"rotatingPads\": [ { \"z\": 30, \"rotateSpeed\": 90, \"radius\": 21 } ]"), "rotatingPads[0].radius: 21 is out of range (above 0, up to 20)" },
        { Level("\"rotatingPads\": [ { \"z\": 30, \"rotateSpeed\": -721 } ]"), "rotatingPads[0].rotateSpeed: -721 is out of range (-720..720)" },
        { Level("\"magnets\": [ " + string.Join(", ", Enumerable.Repeat("{ \"z\": 30 }", 101)) + " ]"), "magnets: 101 entries; a level holds at most 100" },
        { Level("", "\"finish\": [ " + string.Join(", ", Enumerable.Repeat("{ \"z\": 30 }", 51)) + " ]"), "finish: 51 entries; a level holds at most 50" },
        { Level("\"obstacles\": [ { \"x\": -1e400, \"z\": 30 } ]"), "obstacles[0].x: -1e400 is out of range (a place on the track)" },
        // A hazard beside a gate: 1.05 of track between them across, overlapping along it.
        { Level("\"gates\": [ { \"x\": -2.5, \"z\": 40, \"width\": 4.5, \"fry\": true } ], \"obstacles\": [ { \"x\": 2.5, \"z\": 40 } ]"),
            "obstacles[0]: at x 2.5, z 40 stands beside gates[0] (1.05 across, -1.2 along the track)" },
        // ...and a drop zone just past a station on the next lane, 3 along the track.
        { Level("\"toppings\": [ { \"x\": 2.5, \"z\": 40, \"width\": 4.5, \"topping\": \"hasNuts\" } ], \"dropZones\": [ { \"x\": -2, \"z\": 45.3, \"width\": 3, \"depth\": 3 } ]"),
            "dropZones[0]: at x -2, z 45.3 stands beside toppings[0]" },
    };

    /// <summary>
    /// Compares only the start of the message, so a row may stop before wording it doesn't care
    /// about.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_is_rejected_with_the_file_and_the_field(string json, string expected)
    {
        Assert.False(LevelLoader.TryParse(File, json, out var level, out var error));
        // A rejected level must not be handed out half built.
        Assert.Null(level);
        Assert.StartsWith(File + ": " + expected, error);
    }

    /// <summary>
    /// Two parts on one folder: first LoadDirectory on the folder itself, then GameContent.Load,
    /// which looks one level further down.
    /// </summary>
    [Fact]
    public void A_rejected_file_leaves_the_others_playable_and_an_empty_folder_falls_back_with_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("levels-").FullName;
        try
        {
            System.IO.File.WriteAllText(Path.Combine(dir, "01-good.json"), Level(""));
            System.IO.File.WriteAllText(Path.Combine(dir, "02-bad.json"), Level("\"toppings\": [ { \"z\": 30, \"topping\": \"hasChoco\" } ]"));
            System.IO.File.WriteAllText(Path.Combine(dir, "03-good.json"), Level(""));
            // Neither loaded nor reported: the single error expected below belongs to 02-bad.json,
            // so files without the .json ending have to be passed over.
            System.IO.File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a level");

            var result = LevelLoader.LoadDirectory(dir, "content/levels");

            // Levels carry the prefix from the second argument and not the temporary path.
            Assert.Equal(["content/levels/01-good.json", "content/levels/03-good.json"], result.Levels.Select(l => l.File));
            var error = Assert.Single(result.Errors);
            Assert.StartsWith("content/levels/02-bad.json: toppings[0].topping:", error);

            // GameContent.Load reads <dir>/levels; this folder has none, so the practice track stands in.
            var content = GameContent.Load(dir);
            // The level list stays empty, so the fallback is not counted as a loaded level.
            Assert.Empty(content.Levels);
            // Looks for one matching entry, so further errors from the bare folder don't break the
            // test.
            Assert.Contains(content.Errors, e => e.Contains("no playable level left", StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assert as well, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
