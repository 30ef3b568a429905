using System.Globalization;
using System.Text.Json;
using DoughDash.Game.Donuts;

namespace DoughDash.Game.Content;

/// <summary>What reading the level folder gave: the usable levels in file-name order, and one message per rejected file.</summary>
public sealed record LevelLoadResult(IReadOnlyList<LevelData> Levels, IReadOnlyList<string> Errors);

/// <summary>
/// Reads and checks the level files (content/levels/NN-name.json). A file that does not parse or breaks a
/// rule is rejected with one message naming the file and the field; the other files still load.
/// Pure data work, safe off the main thread.
/// </summary>
public static class LevelLoader
{
    private static readonly string[] Kinds =
        ["donuts", "gates", "toppings", "dropZones", "obstacles", "rotatingPads", "sellMachines", "rewardedGates", "magnets", "finish"];

    private static readonly string[] ToppingNames = Enum.GetNames<DonutTopping>();

    private const float Slack = 1e-3f;

    // A gate pulses a donut to 1.6 times its size (its trigger grows from 1.2 to about 1.9) and it stays
    // grown for a few units of track past the gate.
    private const float HazardClearX = 1.5f;
    private const float HazardClearZ = 4f;

    /// <summary>Reads every *.json file of <paramref name="levelsDirectory"/> in ordinal name order.</summary>
    /// <param name="displayDirectory">How the folder is named in messages (e.g. "content/levels").</param>
    public static LevelLoadResult LoadDirectory(string levelsDirectory, string displayDirectory)
    {
        var levels = new List<LevelData>();
        var errors = new List<string>();
        if (!Directory.Exists(levelsDirectory))
        {
            errors.Add($"{displayDirectory}: folder not found");
            return new LevelLoadResult(levels, errors);
        }
        var files = Directory.GetFiles(levelsDirectory, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var display = displayDirectory + "/" + Path.GetFileName(path);
            string json;
            try { json = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add($"{display}: cannot be read: {e.Message}");
                continue;
            }
            if (TryParse(display, json, out var level, out var error)) levels.Add(level!);
            else errors.Add(error!);
        }
        return new LevelLoadResult(levels, errors);
    }

    /// <summary>Parses and checks one level; on failure <paramref name="error"/> names the file and the field.</summary>
    public static bool TryParse(string displayPath, string json, out LevelData? level, out string? error)
    {
        level = null;
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            level = Read(displayPath, doc.RootElement, out var donutFields);
            Check(level, donutFields);
            return true;
        }
        catch (JsonException e)
        {
            error = $"{displayPath}: not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstSentence(e.Message)}";
        }
        catch (LevelRuleBroken e)
        {
            error = e.Field.Length == 0 ? $"{displayPath}: {e.Message}" : $"{displayPath}: {e.Field}: {e.Message}";
        }
        level = null;
        return false;
    }

    // ---- reading ----

    private static LevelData Read(string file, JsonElement root, out List<string> donutFields)
    {
        donutFields = new List<string>();
        if (root.ValueKind != JsonValueKind.Object) throw new LevelRuleBroken("", "the file must hold one JSON object");
        var top = new Fields(root, "");
        var name = top.Text("name", Path.GetFileNameWithoutExtension(file));
        var length = top.Number("length");
        var width = top.Number("width");
        if (length <= 0f) throw new LevelRuleBroken("length", $"{Show(length)} must be above 0");
        if (width <= 2f * WorldCatalog.TrackMargin)
            throw new LevelRuleBroken("width", $"{Show(width)} leaves no room to steer (above {Show(2f * WorldCatalog.TrackMargin)} needed)");

        var donuts = new List<FreeDonutData>();
        foreach (var (e, path) in top.Items("donuts"))
        {
            var f = new Fields(e, path);
            var at = Spot(f);
            var template = f.Integer("template", WorldCatalog.RoundDoughIndex);
            InRange(path + ".template", template, 0, WorldCatalog.DonutTemplateCount - 1);
            var count = f.Integer("count", 1);
            if (count < 1) throw new LevelRuleBroken(path + ".count", $"{count} must be 1 or more");
            var dx = f.Number("dx", 0f);
            var dz = f.Number("dz", count > 1 ? 3f : 0f);
            f.RejectUnknown();
            for (var k = 0; k < count; k++)
            {
                donuts.Add(new FreeDonutData(new TrackSpot(at.X + dx * k, at.Z + dz * k), template));
                donutFields.Add(count == 1 ? path : $"{path} (donut {k + 1} of the row)");
            }
        }

        var gates = new List<ShapeGateData>();
        foreach (var (e, path) in top.Items("gates"))
        {
            var f = new Fields(e, path);
            var at = Spot(f);
            var gate = new ShapeGateData(at, Width(f, path, WorldCatalog.DefaultGateWidth),
                f.Flag("flat"), f.Flag("Hole"), f.Flag("fry"), f.Integer("DonutIndex", WorldCatalog.FlatDoughIndex));
            f.RejectUnknown();
            if (!gate.Flat && !gate.Hole && !gate.Fry) throw new LevelRuleBroken(path, "sets none of flat, Hole, fry");
            InRange(path + ".DonutIndex", gate.DonutIndex, 0, WorldCatalog.DoughShapeCount - 1);
            gates.Add(gate);
        }

        var toppings = new List<ToppingStationData>();
        foreach (var (e, path) in top.Items("toppings"))
        {
            var f = new Fields(e, path);
            var at = Spot(f);
            var width2 = Width(f, path, WorldCatalog.DefaultStationWidth);
            var toppingName = f.Text("topping", null)!;
            if (Array.IndexOf(ToppingNames, toppingName) < 0)
                throw new LevelRuleBroken(path + ".topping", $"\"{toppingName}\" is not a topping ({string.Join(", ", ToppingNames)})");
            var material = f.Integer("materialIndex", 0);
            f.RejectUnknown();
            InRange(path + ".materialIndex", material, 0, WorldCatalog.JuiceColourCount - 1);
            toppings.Add(new ToppingStationData(at, width2, Enum.Parse<DonutTopping>(toppingName), material));
        }

        var drops = new List<DropZoneData>();
        foreach (var (e, path) in top.Items("dropZones"))
        {
            var f = new Fields(e, path);
            var at = Spot(f);
            var w = Width(f, path, WorldCatalog.DefaultDropWidth);
            var d = f.Number("depth", WorldCatalog.DefaultDropDepth);
            if (d <= 0f) throw new LevelRuleBroken(path + ".depth", $"{Show(d)} must be above 0");
            f.RejectUnknown();
            drops.Add(new DropZoneData(at, w, d));
        }

        var obstacles = new List<ObstacleData>();
        foreach (var (e, path) in top.Items("obstacles"))
        {
            var f = new Fields(e, path);
            obstacles.Add(new ObstacleData(Spot(f), f.Flag("policeMan"), f.Flag("particles", true)));
            f.RejectUnknown();
        }

        var pads = new List<RotatingPadData>();
        foreach (var (e, path) in top.Items("rotatingPads"))
        {
            var f = new Fields(e, path);
            var at = Spot(f);
            var speed = f.Number("rotateSpeed");
            var radius = f.Number("radius", WorldCatalog.DefaultPadRadius);
            if (radius <= 0f) throw new LevelRuleBroken(path + ".radius", $"{Show(radius)} must be above 0");
            f.RejectUnknown();
            pads.Add(new RotatingPadData(at, speed, radius));
        }

        var sells = new List<SellMachineData>();
        foreach (var (e, path) in top.Items("sellMachines"))
        {
            var f = new Fields(e, path);
            sells.Add(new SellMachineData(Spot(f)));
            f.RejectUnknown();
        }

        var rewarded = new List<RewardedGateSpotData>();
        foreach (var (e, path) in top.Items("rewardedGates"))
        {
            var f = new Fields(e, path);
            rewarded.Add(new RewardedGateSpotData(Spot(f)));
            f.RejectUnknown();
        }

        var magnets = new List<MagnetPickupData>();
        foreach (var (e, path) in top.Items("magnets"))
        {
            var f = new Fields(e, path);
            magnets.Add(new MagnetPickupData(Spot(f)));
            f.RejectUnknown();
        }

        var finish = new List<FinishPointData>();
        foreach (var (e, path) in top.Items("finish"))
        {
            var f = new Fields(e, path);
            finish.Add(new FinishPointData(Spot(f), f.Flag("collectOnce", true), f.Flag("tillEnd"), f.Flag("lastPoint"), f.Flag("confetti", true)));
            f.RejectUnknown();
        }
        top.RejectUnknown(isTop: true);

        return new LevelData
        {
            File = file,
            Name = name!,
            Length = length,
            Width = width,
            Donuts = donuts,
            Gates = gates,
            Toppings = toppings,
            DropZones = drops,
            Obstacles = obstacles,
            RotatingPads = pads,
            SellMachines = sells,
            RewardedGates = rewarded,
            Magnets = magnets,
            Finish = finish,
        };
    }

    private static TrackSpot Spot(Fields f) => new(f.Number("x", 0f), f.Number("z"));

    private static float Width(Fields f, string path, float fallback)
    {
        var w = f.Number("width", fallback);
        if (w <= 0f) throw new LevelRuleBroken(path + ".width", $"{Show(w)} must be above 0");
        return w;
    }

    private static void InRange(string field, int value, int min, int max)
    {
        if (value < min || value > max) throw new LevelRuleBroken(field, $"{value} is out of range ({min}..{max})");
    }

    // ---- rules that look at the whole level ----

    private static void Check(LevelData level, List<string> donutFields)
    {
        var footprints = new List<(string Field, TrackSpot At, float HalfX, float HalfZ)>();
        // Gates and stations the line steers into, and the hazards that knock donuts off.
        var steeredInto = new List<(string Field, TrackSpot At, float HalfX, float HalfZ)>();
        var hazards = new List<(string Field, TrackSpot At, float HalfX, float HalfZ)>();
        void Place(string kind, int i, TrackSpot at, float halfX, float halfZ, List<(string, TrackSpot, float, float)>? role = null)
        {
            OnTrack(level, $"{kind}[{i}]", at);
            footprints.Add(($"{kind}[{i}]", at, halfX, halfZ));
            role?.Add(($"{kind}[{i}]", at, halfX, halfZ));
        }

        for (var i = 0; i < level.Gates.Count; i++) Place("gates", i, level.Gates[i].At, level.Gates[i].Width / 2f, WorldCatalog.GateDepth / 2f, steeredInto);
        for (var i = 0; i < level.Toppings.Count; i++) Place("toppings", i, level.Toppings[i].At, level.Toppings[i].Width / 2f, WorldCatalog.StationDepth / 2f, steeredInto);
        for (var i = 0; i < level.DropZones.Count; i++) Place("dropZones", i, level.DropZones[i].At, level.DropZones[i].Width / 2f, level.DropZones[i].Depth / 2f, hazards);
        for (var i = 0; i < level.Obstacles.Count; i++)
        {
            var o = level.Obstacles[i];
            if (o.PoliceMan) Place("obstacles", i, o.At, WorldCatalog.PoliceManHalf, WorldCatalog.PoliceManHalf, hazards);
            else Place("obstacles", i, o.At, WorldCatalog.RollingPinHalfX, WorldCatalog.RollingPinHalfZ, hazards);
        }
        for (var i = 0; i < level.RotatingPads.Count; i++) Place("rotatingPads", i, level.RotatingPads[i].At, level.RotatingPads[i].Radius, level.RotatingPads[i].Radius, hazards);
        for (var i = 0; i < level.SellMachines.Count; i++) Place("sellMachines", i, level.SellMachines[i].At, WorldCatalog.SellMachineHalfX, WorldCatalog.SellMachineHalfZ, hazards);
        for (var i = 0; i < level.RewardedGates.Count; i++) Place("rewardedGates", i, level.RewardedGates[i].At, WorldCatalog.RewardedGateHalfX, WorldCatalog.RewardedGateHalfZ);
        for (var i = 0; i < level.Magnets.Count; i++) Place("magnets", i, level.Magnets[i].At, WorldCatalog.MagnetPickupRadius, WorldCatalog.MagnetPickupRadius);

        if (level.Finish.Count == 0) throw new LevelRuleBroken("finish", "a level needs at least one finish point");
        var last = -1;
        for (var i = 0; i < level.Finish.Count; i++)
        {
            // A finish point's catch zone spans the whole track.
            OnTrack(level, $"finish[{i}]", level.Finish[i].At);
            footprints.Add(($"finish[{i}]", new TrackSpot(0f, level.Finish[i].At.Z), level.Width / 2f, WorldCatalog.FinishDepth / 2f));
            if (level.Finish[i].LastPoint)
            {
                if (last >= 0) throw new LevelRuleBroken($"finish[{i}].lastPoint", $"finish[{last}] is already the last point");
                last = i;
            }
        }
        if (last < 0) throw new LevelRuleBroken("finish", "no point has lastPoint set");
        for (var i = 0; i < level.Finish.Count; i++)
            if (i != last && level.Finish[i].At.Z >= level.Finish[last].At.Z)
                throw new LevelRuleBroken($"finish[{last}].lastPoint",
                    $"the last point (z {Show(level.Finish[last].At.Z)}) must stand beyond every other finish point (finish[{i}] at z {Show(level.Finish[i].At.Z)})");

        // A donut grows in a gate (and pops at a station) and its trigger grows with it: a hazard standing
        // beside one, close along the track, would catch donuts that pass well inside the gate.
        foreach (var h in hazards)
            foreach (var g in steeredInto)
            {
                var gapX = MathF.Max(h.At.X - h.HalfX - (g.At.X + g.HalfX), g.At.X - g.HalfX - (h.At.X + h.HalfX));
                var gapZ = MathF.Max(h.At.Z - h.HalfZ - (g.At.Z + g.HalfZ), g.At.Z - g.HalfZ - (h.At.Z + h.HalfZ));
                if (gapX < HazardClearX - Slack && gapZ < HazardClearZ - Slack)
                    throw new LevelRuleBroken(h.Field,
                        $"at x {Show(h.At.X)}, z {Show(h.At.Z)} stands beside {g.Field} ({Show(gapX)} across, {Show(gapZ)} along the track); " +
                        $"leave {Show(HazardClearX)} of clear track across or {Show(HazardClearZ)} along the track between them");
            }

        // Free donuts must stand clear of each other and of everything that reacts to them: a free donut
        // touching a gate, a drop zone or a finish zone would act as if it were in the line.
        const float r = WorldCatalog.DonutRadius;
        for (var i = 0; i < level.Donuts.Count; i++)
        {
            var d = level.Donuts[i].At;
            var field = donutFields[i];
            OnTrack(level, field, d);
            for (var j = 0; j < i; j++)
            {
                var o = level.Donuts[j].At;
                var dx = d.X - o.X;
                var dz = d.Z - o.Z;
                if (dx * dx + dz * dz < 4f * r * r - Slack)
                    throw new LevelRuleBroken(field, $"at x {Show(d.X)}, z {Show(d.Z)} overlaps {donutFields[j]} at x {Show(o.X)}, z {Show(o.Z)}; free donuts stand at least {Show(2f * r)} apart");
            }
            foreach (var (other, at, hx, hz) in footprints)
            {
                var cx = Math.Clamp(d.X, at.X - hx, at.X + hx);
                var cz = Math.Clamp(d.Z, at.Z - hz, at.Z + hz);
                var ex = d.X - cx;
                var ez = d.Z - cz;
                if (ex * ex + ez * ez < r * r - Slack)
                    throw new LevelRuleBroken(field, $"at x {Show(d.X)}, z {Show(d.Z)} stands inside {other}; keep free donuts clear of track objects");
            }
        }
        SortFinish(level);
    }

    private static void SortFinish(LevelData level)
    {
        if (level.Finish is List<FinishPointData> list) list.Sort(static (a, b) => a.At.Z.CompareTo(b.At.Z));
    }

    private static void OnTrack(LevelData level, string field, TrackSpot at)
    {
        var half = level.Width / 2f;
        // A row's donut is named by its row; its x and z come from the row's start and steps.
        var row = field.IndexOf(" (", StringComparison.Ordinal);
        string Axis(string axis) => row < 0 ? field + "." + axis : field[..row] + "." + axis + field[row..];
        if (MathF.Abs(at.X) > half + Slack) throw new LevelRuleBroken(Axis("x"), $"{Show(at.X)} is off the track ({Show(-half)}..{Show(half)})");
        if (at.Z < -Slack || at.Z > level.Length + Slack)
            throw new LevelRuleBroken(Axis("z"), $"{Show(at.Z)} is off the track (0..{Show(level.Length)})");
    }

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // ---- a small field reader that knows the path of what it reads ----

    private sealed class LevelRuleBroken(string field, string message) : Exception(message)
    {
        public string Field { get; } = field;
    }

    private sealed class Fields
    {
        private readonly JsonElement _object;
        private readonly string _path;
        private readonly List<string> _read = new();

        public Fields(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.Object) throw new LevelRuleBroken(path, $"expected an object, found {Describe(element)}");
            _object = element;
            _path = path;
        }

        private string Of(string key) => _path.Length == 0 ? key : _path + "." + key;

        private bool TryGet(string key, out JsonElement value)
        {
            _read.Add(key);
            if (_object.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null) return true;
            return false;
        }

        public float Number(string key, float? fallback = null)
        {
            if (!TryGet(key, out var v))
                return fallback ?? throw new LevelRuleBroken(Of(key), "missing");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
                throw new LevelRuleBroken(Of(key), $"expected a number, found {Describe(v)}");
            return f;
        }

        public int Integer(string key, int fallback)
        {
            if (!TryGet(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                throw new LevelRuleBroken(Of(key), $"expected a whole number, found {Describe(v)}");
            return i;
        }

        public bool Flag(string key, bool fallback = false)
        {
            if (!TryGet(key, out var v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new LevelRuleBroken(Of(key), $"expected true or false, found {Describe(v)}"),
            };
        }

        public string? Text(string key, string? fallback)
        {
            if (!TryGet(key, out var v))
                return fallback ?? throw new LevelRuleBroken(Of(key), "missing");
            if (v.ValueKind != JsonValueKind.String) throw new LevelRuleBroken(Of(key), $"expected a text, found {Describe(v)}");
            return v.GetString();
        }

        public IEnumerable<(JsonElement Element, string Path)> Items(string key)
        {
            if (!TryGet(key, out var v)) yield break;
            if (v.ValueKind != JsonValueKind.Array) throw new LevelRuleBroken(Of(key), $"expected a list, found {Describe(v)}");
            var i = 0;
            foreach (var item in v.EnumerateArray()) yield return (item, $"{Of(key)}[{i++}]");
        }

        public void RejectUnknown(bool isTop = false)
        {
            foreach (var p in _object.EnumerateObject())
            {
                if (_read.Contains(p.Name)) continue;
                if (isTop) throw new LevelRuleBroken(p.Name, $"unknown object kind (known: {string.Join(", ", Kinds)})");
                throw new LevelRuleBroken(Of(p.Name), $"unknown field (known: {string.Join(", ", _read)})");
            }
        }

        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"\"{v.GetString()}\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => v.GetRawText(),
        };
    }
}
