using System.Buffers;
using System.Globalization;
using System.Security;
using System.Text;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;
using DoughDash.Game.Donuts;

namespace DoughDash.Game.Content;

/// <summary>What reading the level folder gave: the usable levels in file-name order, and one message per rejected file.</summary>
public sealed record LevelLoadResult(IReadOnlyList<LevelData> Levels, IReadOnlyList<string> Errors);

/// <summary>
/// Reads and checks the level files (content/levels/NN-name.json). A file that cannot be read, does not parse
/// or breaks a rule is rejected with one short line naming the file and the field; the other files still load.
/// Every number is checked against <see cref="LevelRanges"/> before anything is expanded, and the checks over
/// the whole level sort or bucket the objects instead of comparing every pair, so a file of any content up to
/// <see cref="LevelRanges.MaxFileBytes"/> is dealt with quickly. Pure data work, safe off the main thread.
/// </summary>
public static class LevelLoader
{
    private static readonly string[] Kinds =
        ["donuts", "gates", "toppings", "dropZones", "obstacles", "rotatingPads", "sellMachines", "rewardedGates", "magnets", "finish"];

    private static readonly string[] ToppingNames = Enum.GetNames<DonutTopping>();

    // Rejects a lone surrogate in a string handed in as text, instead of writing a replacement character.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>How many characters of a value a message quotes before it cuts the value short.</summary>
    private const int QuoteLength = 40;

    private const float Slack = 1e-3f;

    // A gate pulses a donut to 1.6 times its size (its trigger grows from 1.2 to about 1.9) and it stays
    // grown for a few units of track past the gate.
    private const float HazardClearX = 1.5f;
    private const float HazardClearZ = 4f;

    /// <summary>
    /// Starts the message of a failure no rule foresaw (the last-resort net: the file is still only rejected).
    /// No file should reach it; the fuzz test over the shipped levels checks that none does.
    /// </summary>
    public const string UnexpectedFailure = "could not be read";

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
        string[] files;
        try { files = Directory.GetFiles(levelsDirectory, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException)
        {
            errors.Add($"{displayDirectory}: cannot be read: {OneLine(e.Message)}");
            return new LevelLoadResult(levels, errors);
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var display = displayDirectory + "/" + Path.GetFileName(path);
            if (!TryReadFile(path, display, out var bytes, out var error)) errors.Add(error!);
            else if (TryParseUtf8(display, bytes, out var level, out error)) levels.Add(level!);
            else errors.Add(error!);
        }
        return new LevelLoadResult(levels, errors);
    }

    /// <summary>Parses and checks one level; on failure <paramref name="error"/> names the file and the field.</summary>
    public static bool TryParse(string displayPath, string json, out LevelData? level, out string? error)
    {
        byte[] utf8;
        try { utf8 = StrictUtf8.GetBytes(json); }
        catch (EncoderFallbackException e)
        {
            level = null;
            error = $"{displayPath}: not valid text (half a UTF-16 surrogate pair at character {e.Index + 1})";
            return false;
        }
        return TryParseUtf8(displayPath, utf8, out level, out error);
    }

    /// <summary>
    /// Parses and checks one level held as UTF-8 bytes, as read from its file (a byte order mark is allowed);
    /// on failure <paramref name="error"/> names the file and the field. Never throws.
    /// </summary>
    public static bool TryParseUtf8(string displayPath, ReadOnlyMemory<byte> utf8, out LevelData? level, out string? error)
    {
        level = null;
        error = null;
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (utf8.Length > LevelRanges.MaxFileBytes)
        {
            error = TooLarge(displayPath, utf8.Length);
            return false;
        }
        // The JSON reader only checks UTF-8 where it decodes a string; checking it all first names the spot.
        if (!Utf8.IsValid(utf8.Span))
        {
            error = $"{displayPath}: not valid UTF-8 text ({InvalidUtf8At(utf8.Span)})";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(utf8, JsonOptions);
            level = Read(displayPath, doc.RootElement, out var donutFields);
            Check(level, donutFields);
            return true;
        }
        catch (JsonException e)
        {
            error = $"{displayPath}: not valid JSON (line {(e.LineNumber ?? 0) + 1}): {OneLine(FirstSentence(e.Message))}";
        }
        catch (LevelRuleBroken e)
        {
            error = e.Field.Length == 0 ? $"{displayPath}: {e.Message}" : $"{displayPath}: {e.Field}: {e.Message}";
        }
        catch (Exception e)
        {
            // Whatever else the JSON library or a rule throws still rejects only this file.
            error = $"{displayPath}: {UnexpectedFailure} ({e.GetType().Name}: {OneLine(FirstSentence(e.Message))})";
        }
        level = null;
        return false;
    }

    /// <summary>Reads a file whole, refusing one past <see cref="LevelRanges.MaxFileBytes"/> without reading it all.</summary>
    private static bool TryReadFile(string path, string display, out byte[] bytes, out string? error)
    {
        bytes = [];
        error = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            var known = stream.CanSeek ? stream.Length : 0L;
            if (known > LevelRanges.MaxFileBytes)
            {
                error = TooLarge(display, known);
                return false;
            }
            // The read still stops past the limit, for a file that grows while it is read or reports no length.
            var buffer = new byte[known + 1];
            var filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled > LevelRanges.MaxFileBytes)
                    {
                        error = TooLarge(display, filled);
                        return false;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(LevelRanges.MaxFileBytes + 1L, Math.Max(4096L, 2L * buffer.Length)));
                }
                var read = stream.Read(buffer, filled, buffer.Length - filled);
                if (read == 0) break;
                filled += read;
            }
            bytes = filled == buffer.Length ? buffer : buffer[..filled];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException)
        {
            error = $"{display}: cannot be read: {OneLine(e.Message)}";
            return false;
        }
    }

    private static string TooLarge(string display, long bytes) =>
        $"{display}: is {bytes} bytes; a level file holds at most {LevelRanges.MaxFileBytes} bytes ({LevelRanges.MaxFileBytes / (1024 * 1024)} MiB)";

    /// <summary>Line and byte of the first invalid UTF-8 sequence, counted from 1.</summary>
    private static string InvalidUtf8At(ReadOnlySpan<byte> utf8)
    {
        var at = 0;
        Span<char> sink = stackalloc char[1024];
        while (at < utf8.Length)
        {
            var status = Utf8.ToUtf16(utf8[at..], sink, out var read, out _, replaceInvalidSequences: false);
            at += read;
            if (status is OperationStatus.InvalidData or OperationStatus.NeedMoreData || read == 0) break;
        }
        var before = utf8[..at];
        var line = before.Count((byte)'\n') + 1;
        var column = at - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return $"line {line}, byte {column}";
    }

    // ---- reading ----

    /// <summary>The range a number must fall in; <see cref="Below"/> replaces the message for a value at or under an exclusive minimum.</summary>
    /// <summary>
    /// The range a number must fall in; <see cref="Below"/> replaces the message for a value at or under an
    /// exclusive minimum, and <see cref="Shown"/> how the range is written in messages.
    /// </summary>
    private readonly record struct Range(double Min, double Max, bool MinExclusive = false, string? Below = null, string? Shown = null)
    {
        public bool Holds(double v) => (MinExclusive ? v > Min : v >= Min) && v <= Max;
        public override string ToString() => Shown ?? (MinExclusive ? $"above {Show(Min)}, up to {Show(Max)}" : $"{Show(Min)}..{Show(Max)}");
    }

    private static readonly Range Length = new(0, LevelRanges.MaxLength, MinExclusive: true);
    private static readonly Range TrackWidth = new(LevelRanges.MinWidth, LevelRanges.MaxWidth, MinExclusive: true,
        Below: $"leaves no room to steer (above {Show(LevelRanges.MinWidth)} needed)");
    private static readonly Range ObjectSize = new(0, LevelRanges.MaxObjectWidth, MinExclusive: true);
    private static readonly Range PadRadius = new(0, LevelRanges.MaxPadRadius, MinExclusive: true);
    private static readonly Range RotateSpeed = new(-LevelRanges.MaxRotateSpeed, LevelRanges.MaxRotateSpeed);
    private static readonly Range RowStepX = new(-LevelRanges.MaxRowStepX, LevelRanges.MaxRowStepX);
    private static readonly Range RowStepZ = new(-LevelRanges.MaxRowStepZ, LevelRanges.MaxRowStepZ);
    // Positions are checked against the track itself; this only keeps them finite first.
    private static readonly Range Anywhere = new(double.MinValue, double.MaxValue, Shown: "a place on the track");

    private static LevelData Read(string file, JsonElement root, out List<string> donutFields)
    {
        donutFields = new List<string>();
        if (root.ValueKind != JsonValueKind.Object) throw new LevelRuleBroken("", "the file must hold one JSON object");
        var top = new Fields(root, "");
        var fileName = Path.GetFileNameWithoutExtension(file);
        var name = top.Text("name", fileName)!;
        // Only a name the file gives is limited; the file's own name is whatever the folder holds.
        if (name.Length > LevelRanges.MaxNameLength && !ReferenceEquals(name, fileName))
            throw new LevelRuleBroken("name", $"{Quote(name)} is too long (at most {LevelRanges.MaxNameLength} characters)");
        var length = top.Number("length", Length);
        var width = top.Number("width", TrackWidth);
        var track = new TrackBounds(width / 2f, length);

        var donuts = new List<FreeDonutData>();
        foreach (var (e, path) in top.Items("donuts", LevelRanges.MaxDonuts))
        {
            var f = new Fields(e, path);
            var at = Spot(f, track);
            var template = f.Integer("template", 0, WorldCatalog.DonutTemplateCount - 1, WorldCatalog.RoundDoughIndex);
            var count = f.Integer("count", 1, LevelRanges.MaxDonuts, 1);
            var dx = f.Number("dx", RowStepX, 0f);
            var dz = f.Number("dz", RowStepZ, count > 1 ? 3f : 0f);
            f.RejectUnknown();
            // Counted before the row is expanded: rows are the one place a few bytes make many objects.
            if (donuts.Count + count > LevelRanges.MaxDonuts)
                throw new LevelRuleBroken(path + ".count", $"{count} would bring the level to {donuts.Count + count} donuts; a level holds at most {LevelRanges.MaxDonuts} donuts");
            for (var k = 0; k < count; k++)
            {
                donuts.Add(new FreeDonutData(new TrackSpot(at.X + dx * k, at.Z + dz * k), template));
                donutFields.Add(count == 1 ? path : $"{path} (donut {k + 1} of the row)");
            }
        }

        var gates = new List<ShapeGateData>();
        foreach (var (e, path) in top.Items("gates", LevelRanges.MaxObjectsPerKind))
        {
            var f = new Fields(e, path);
            var at = Spot(f, track);
            var gate = new ShapeGateData(at, f.Number("width", ObjectSize, WorldCatalog.DefaultGateWidth),
                f.Flag("flat"), f.Flag("Hole"), f.Flag("fry"), f.Integer("DonutIndex", 0, WorldCatalog.DoughShapeCount - 1, WorldCatalog.FlatDoughIndex));
            f.RejectUnknown();
            if (!gate.Flat && !gate.Hole && !gate.Fry) throw new LevelRuleBroken(path, "sets none of flat, Hole, fry");
            gates.Add(gate);
        }

        var toppings = new List<ToppingStationData>();
        foreach (var (e, path) in top.Items("toppings", LevelRanges.MaxObjectsPerKind))
        {
            var f = new Fields(e, path);
            var at = Spot(f, track);
            var width2 = f.Number("width", ObjectSize, WorldCatalog.DefaultStationWidth);
            var toppingName = f.Text("topping", null)!;
            if (Array.IndexOf(ToppingNames, toppingName) < 0)
                throw new LevelRuleBroken(path + ".topping", $"{Quote(toppingName)} is not a topping ({string.Join(", ", ToppingNames)})");
            var material = f.Integer("materialIndex", 0, WorldCatalog.JuiceColourCount - 1, 0);
            f.RejectUnknown();
            toppings.Add(new ToppingStationData(at, width2, Enum.Parse<DonutTopping>(toppingName), material));
        }

        var drops = new List<DropZoneData>();
        foreach (var (e, path) in top.Items("dropZones", LevelRanges.MaxObjectsPerKind))
        {
            var f = new Fields(e, path);
            var at = Spot(f, track);
            var w = f.Number("width", ObjectSize, WorldCatalog.DefaultDropWidth);
            var d = f.Number("depth", ObjectSize, WorldCatalog.DefaultDropDepth);
            f.RejectUnknown();
            drops.Add(new DropZoneData(at, w, d));
        }

        var obstacles = new List<ObstacleData>();
        foreach (var (e, path) in top.Items("obstacles", LevelRanges.MaxObjectsPerKind))
        {
            var f = new Fields(e, path);
            obstacles.Add(new ObstacleData(Spot(f, track), f.Flag("policeMan"), f.Flag("particles", true)));
            f.RejectUnknown();
        }

        var pads = new List<RotatingPadData>();
        foreach (var (e, path) in top.Items("rotatingPads", LevelRanges.MaxObjectsPerKind))
        {
            var f = new Fields(e, path);
            var at = Spot(f, track);
            var speed = f.Number("rotateSpeed", RotateSpeed);
            var radius = f.Number("radius", PadRadius, WorldCatalog.DefaultPadRadius);
            f.RejectUnknown();
            pads.Add(new RotatingPadData(at, speed, radius));
        }

        var sells = new List<SellMachineData>();
        foreach (var (e, path) in top.Items("sellMachines", LevelRanges.MaxObjectsPerKind))
        {
            var f = new Fields(e, path);
            sells.Add(new SellMachineData(Spot(f, track)));
            f.RejectUnknown();
        }

        var rewarded = new List<RewardedGateSpotData>();
        foreach (var (e, path) in top.Items("rewardedGates", LevelRanges.MaxObjectsPerKind))
        {
            var f = new Fields(e, path);
            rewarded.Add(new RewardedGateSpotData(Spot(f, track)));
            f.RejectUnknown();
        }

        var magnets = new List<MagnetPickupData>();
        foreach (var (e, path) in top.Items("magnets", LevelRanges.MaxObjectsPerKind))
        {
            var f = new Fields(e, path);
            magnets.Add(new MagnetPickupData(Spot(f, track)));
            f.RejectUnknown();
        }

        var finish = new List<FinishPointData>();
        foreach (var (e, path) in top.Items("finish", LevelRanges.MaxFinishPoints))
        {
            var f = new Fields(e, path);
            finish.Add(new FinishPointData(Spot(f, track), f.Flag("collectOnce", true), f.Flag("tillEnd"), f.Flag("lastPoint"), f.Flag("confetti", true)));
            f.RejectUnknown();
        }
        top.RejectUnknown(isTop: true);

        return new LevelData
        {
            File = file,
            Name = name,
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

    private readonly record struct TrackBounds(float HalfWidth, float Length);

    /// <summary>An object's place, which must be on the track (checked as read, while the number is still exact).</summary>
    private static TrackSpot Spot(Fields f, TrackBounds track)
    {
        var x = f.Number("x", Anywhere, 0f, exact: out var exactX);
        if (Math.Abs(exactX) > track.HalfWidth + Slack)
            throw new LevelRuleBroken(f.PathOf("x"), $"{Show(exactX)} is off the track ({Show(-track.HalfWidth)}..{Show(track.HalfWidth)})");
        var z = f.Number("z", Anywhere, null, exact: out var exactZ);
        if (exactZ < -Slack || exactZ > track.Length + Slack)
            throw new LevelRuleBroken(f.PathOf("z"), $"{Show(exactZ)} is off the track (0..{Show(track.Length)})");
        return new TrackSpot(x, z);
    }

    // ---- rules that look at the whole level ----

    private readonly record struct Footprint(string Field, TrackSpot At, float HalfX, float HalfZ)
    {
        public float Start => At.Z - HalfZ;
        public float End => At.Z + HalfZ;
    }

    private static void Check(LevelData level, List<string> donutFields)
    {
        var footprints = new List<Footprint>();
        // Gates and stations the line steers into, and the hazards that knock donuts off.
        var steeredInto = new List<Footprint>();
        var hazards = new List<Footprint>();
        void Place(string kind, int i, TrackSpot at, float halfX, float halfZ, List<Footprint>? role = null)
        {
            var footprint = new Footprint($"{kind}[{i}]", at, halfX, halfZ);
            OnTrack(level, footprint.Field, at);
            footprints.Add(footprint);
            role?.Add(footprint);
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
            footprints.Add(new($"finish[{i}]", new TrackSpot(0f, level.Finish[i].At.Z), level.Width / 2f, WorldCatalog.FinishDepth / 2f));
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
        var gatesAlong = new AlongTrack(steeredInto);
        foreach (var h in hazards)
        {
            var hit = -1;
            foreach (var j in gatesAlong.Near(h.Start - HazardClearZ, h.End + HazardClearZ))
            {
                if (hit >= 0 && j > hit) continue;
                var g = steeredInto[j];
                if (GapX(h, g) < HazardClearX - Slack && GapZ(h, g) < HazardClearZ - Slack) hit = j;
            }
            if (hit < 0) continue;
            var beside = steeredInto[hit];
            throw new LevelRuleBroken(h.Field,
                $"at x {Show(h.At.X)}, z {Show(h.At.Z)} stands beside {beside.Field} ({Show(GapX(h, beside))} across, {Show(GapZ(h, beside))} along the track); " +
                $"leave {Show(HazardClearX)} of clear track across or {Show(HazardClearZ)} along the track between them");
        }

        // Free donuts must stand clear of each other and of everything that reacts to them: a free donut
        // touching a gate, a drop zone or a finish zone would act as if it were in the line. Donuts are
        // bucketed in a grid of cells one donut across, so each is compared only with its neighbours.
        const float r = WorldCatalog.DonutRadius;
        const float cell = 2f * r;
        var grid = new Dictionary<(int, int), List<int>>();
        var objectsAlong = new AlongTrack(footprints);
        for (var i = 0; i < level.Donuts.Count; i++)
        {
            var d = level.Donuts[i].At;
            var field = donutFields[i];
            OnTrack(level, field, d);
            var (cx, cz) = ((int)MathF.Floor(d.X / cell), (int)MathF.Floor(d.Z / cell));
            var overlap = -1;
            for (var gx = cx - 1; gx <= cx + 1; gx++)
                for (var gz = cz - 1; gz <= cz + 1; gz++)
                {
                    if (!grid.TryGetValue((gx, gz), out var near)) continue;
                    foreach (var j in near)
                    {
                        var o = level.Donuts[j].At;
                        var dx = d.X - o.X;
                        var dz = d.Z - o.Z;
                        if (dx * dx + dz * dz < 4f * r * r - Slack && (overlap < 0 || j < overlap)) overlap = j;
                    }
                }
            if (overlap >= 0)
            {
                var o = level.Donuts[overlap].At;
                throw new LevelRuleBroken(field, $"at x {Show(d.X)}, z {Show(d.Z)} overlaps {donutFields[overlap]} at x {Show(o.X)}, z {Show(o.Z)}; free donuts stand at least {Show(2f * r)} apart");
            }
            if (!grid.TryGetValue((cx, cz), out var bucket)) grid[(cx, cz)] = bucket = new List<int>();
            bucket.Add(i);

            var inside = -1;
            foreach (var j in objectsAlong.Near(d.Z - r, d.Z + r))
            {
                if (inside >= 0 && j > inside) continue;
                var (_, at, hx, hz) = footprints[j];
                var ex = d.X - Math.Clamp(d.X, at.X - hx, at.X + hx);
                var ez = d.Z - Math.Clamp(d.Z, at.Z - hz, at.Z + hz);
                if (ex * ex + ez * ez < r * r - Slack) inside = j;
            }
            if (inside >= 0)
                throw new LevelRuleBroken(field, $"at x {Show(d.X)}, z {Show(d.Z)} stands inside {footprints[inside].Field}; keep free donuts clear of track objects");
        }
        SortFinish(level);
    }

    private static float GapX(Footprint a, Footprint b) => MathF.Max(a.At.X - a.HalfX - (b.At.X + b.HalfX), b.At.X - b.HalfX - (a.At.X + a.HalfX));

    private static float GapZ(Footprint a, Footprint b) => MathF.Max(a.At.Z - a.HalfZ - (b.At.Z + b.HalfZ), b.At.Z - b.HalfZ - (a.At.Z + a.HalfZ));

    /// <summary>
    /// Footprints sorted by where they begin along the track, so the ones reaching into a stretch are found by a
    /// binary search and a short walk rather than by looking at every one.
    /// </summary>
    private sealed class AlongTrack
    {
        private readonly List<Footprint> _items;
        private readonly int[] _order;
        private readonly float[] _starts;
        private readonly float _longest;

        public AlongTrack(List<Footprint> items)
        {
            _items = items;
            _order = new int[items.Count];
            _starts = new float[items.Count];
            for (var i = 0; i < items.Count; i++)
            {
                _order[i] = i;
                _starts[i] = items[i].Start;
                _longest = MathF.Max(_longest, 2f * items[i].HalfZ);
            }
            Array.Sort(_starts, _order);
        }

        /// <summary>Indices (into the list given) of the footprints that overlap <paramref name="from"/>..<paramref name="to"/> along the track.</summary>
        public IEnumerable<int> Near(float from, float to)
        {
            // Nothing starting before from − longest can reach from.
            var k = Array.BinarySearch(_starts, from - _longest - Slack);
            if (k < 0) k = ~k;
            while (k > 0 && _starts[k - 1] >= from - _longest - Slack) k--;
            for (; k < _starts.Length && _starts[k] <= to; k++)
            {
                var i = _order[k];
                if (_items[i].End >= from) yield return i;
            }
        }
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

    // ---- how values appear in messages ----

    /// <summary>A number as a message shows it: up to three decimals, or in powers of ten when it is huge.</summary>
    private static string Show(double v) =>
        v.ToString(Math.Abs(v) < 1e15 ? "0.###" : "0.###E+0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A text quoted for a message, on one line: control characters escaped, and past <see cref="QuoteLength"/>
    /// characters cut short with its length given, so a huge value never reaches the log whole.
    /// </summary>
    private static string Quote(string text)
    {
        if (text.Length <= QuoteLength) return "\"" + Escape(text) + "\"";
        return "\"" + Escape(Head(text)) + "…\" (" + text.Length + " characters)";
    }

    /// <summary>A key inside a field's path: like <see cref="Quote"/> without the quotation marks.</summary>
    private static string Key(string key) =>
        key.Length <= QuoteLength ? Escape(key) : Escape(Head(key)) + $"… ({key.Length} characters)";

    private static string Head(string text)
    {
        if (text.Length <= QuoteLength) return text;
        var cut = QuoteLength;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    /// <summary>The JSON text of a value or key as the file holds it, shortened like <see cref="Quote"/>.</summary>
    private static string Raw(ReadOnlySpan<byte> utf8)
    {
        // JSON text is already escaped; only what could still break the line is.
        if (utf8.Length <= QuoteLength) return Escape(Encoding.UTF8.GetString(utf8), plainQuotes: true);
        var cut = QuoteLength;
        while (cut > 0 && (utf8[cut] & 0xC0) == 0x80) cut--; // not inside a character
        return Escape(Encoding.UTF8.GetString(utf8[..cut]), plainQuotes: true) + $"… ({utf8.Length} bytes)";
    }

    /// <summary>Escapes what would break a one-line message (and, unless <paramref name="plainQuotes"/>, quotes and backslashes).</summary>
    private static string Escape(string text, bool plainQuotes = false)
    {
        StringBuilder? b = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var paired = char.IsHighSurrogate(c) ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                : !char.IsLowSurrogate(c) || (i > 0 && char.IsHighSurrogate(text[i - 1]));
            string? escaped = c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '"' when !plainQuotes => "\\\"",
                '\\' when !plainQuotes => "\\\\",
                _ when char.IsControl(c) || !paired || c is '\u2028' or '\u2029' => $"\\u{(int)c:x4}",
                _ => null,
            };
            if (escaped is null) { b?.Append(c); continue; }
            b ??= new StringBuilder(text, 0, i, text.Length + 8);
            b.Append(escaped);
        }
        return b?.ToString() ?? text;
    }

    /// <summary>A library's message made one short line (the JSON library quotes a stretch of the file in some).</summary>
    private static string OneLine(string message) => Escape(message.Length <= 160 ? message : message[..160] + "…", plainQuotes: true);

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
        private readonly string _path;
        // Every key of the object, read once: a key that is not valid text or appears twice is rejected here.
        private readonly Dictionary<string, JsonElement> _values;
        private readonly List<string> _keys;
        private readonly List<string> _read = new();

        public Fields(JsonElement element, string path)
        {
            _path = path;
            if (element.ValueKind != JsonValueKind.Object) throw new LevelRuleBroken(path, $"expected an object, found {Describe(element)}");
            _values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            _keys = new List<string>();
            foreach (var p in element.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException)
                {
                    throw new LevelRuleBroken(path, $"the key \"{Raw(JsonMarshal.GetRawUtf8PropertyName(p))}\" is not valid text (half a UTF-16 surrogate pair)");
                }
                if (!_values.TryAdd(name, p.Value)) throw new LevelRuleBroken(PathOf(name), "appears twice");
                _keys.Add(name);
            }
        }

        /// <summary>The path of one of this object's keys, as messages name it.</summary>
        public string PathOf(string key) => _path.Length == 0 ? Key(key) : _path + "." + Key(key);

        private bool TryGet(string key, out JsonElement value)
        {
            _read.Add(key);
            return _values.TryGetValue(key, out value) && value.ValueKind != JsonValueKind.Null;
        }

        public float Number(string key, Range range, float? fallback = null) => Number(key, range, fallback, out _);

        /// <summary>A number within <paramref name="range"/>; <paramref name="exact"/> is the value before it is narrowed to a float.</summary>
        public float Number(string key, Range range, float? fallback, out double exact)
        {
            if (!TryGet(key, out var v))
            {
                exact = fallback ?? throw new LevelRuleBroken(PathOf(key), "missing");
                return fallback.Value;
            }
            if (v.ValueKind != JsonValueKind.Number) throw new LevelRuleBroken(PathOf(key), $"expected a number, found {Describe(v)}");
            // A number past what a double holds fails to read: it is out of every range.
            if (!v.TryGetDouble(out exact) || !double.IsFinite(exact))
                throw new LevelRuleBroken(PathOf(key), $"{Describe(v)} is out of range ({range})");
            if (!range.Holds(exact))
            {
                var below = range.MinExclusive && exact <= range.Min;
                throw new LevelRuleBroken(PathOf(key), below
                    ? $"{Show(exact)} {range.Below ?? "must be above " + Show(range.Min)}"
                    : $"{Show(exact)} is out of range ({range})");
            }
            return (float)exact;
        }

        /// <summary>A whole number within <paramref name="min"/>..<paramref name="max"/> (written as 3, 3.0 or 3e0).</summary>
        public int Integer(string key, int min, int max, int fallback)
        {
            if (!TryGet(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number) throw new LevelRuleBroken(PathOf(key), $"expected a whole number, found {Describe(v)}");
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d)) throw new LevelRuleBroken(PathOf(key), $"{Describe(v)} is out of range ({min}..{max})");
            if (d != Math.Floor(d)) throw new LevelRuleBroken(PathOf(key), $"expected a whole number, found {Describe(v)}");
            if (d < min || d > max) throw new LevelRuleBroken(PathOf(key), $"{Show(d)} is out of range ({min}..{max})");
            return (int)d;
        }

        public bool Flag(string key, bool fallback = false)
        {
            if (!TryGet(key, out var v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new LevelRuleBroken(PathOf(key), $"expected true or false, found {Describe(v)}"),
            };
        }

        public string? Text(string key, string? fallback)
        {
            if (!TryGet(key, out var v))
                return fallback ?? throw new LevelRuleBroken(PathOf(key), "missing");
            if (v.ValueKind != JsonValueKind.String) throw new LevelRuleBroken(PathOf(key), $"expected a text, found {Describe(v)}");
            return TextOf(v) ?? throw new LevelRuleBroken(PathOf(key), $"{Describe(v)} is not valid text (half a UTF-16 surrogate pair)");
        }

        /// <summary>The entries of a list, after its length is checked against <paramref name="max"/>.</summary>
        public IEnumerable<(JsonElement Element, string Path)> Items(string key, int max)
        {
            if (!TryGet(key, out var v)) yield break;
            if (v.ValueKind != JsonValueKind.Array) throw new LevelRuleBroken(PathOf(key), $"expected a list, found {Describe(v)}");
            var count = v.GetArrayLength();
            if (count > max) throw new LevelRuleBroken(PathOf(key), $"{count} entries; a level holds at most {max}");
            var i = 0;
            foreach (var item in v.EnumerateArray()) yield return (item, $"{PathOf(key)}[{i++}]");
        }

        public void RejectUnknown(bool isTop = false)
        {
            foreach (var name in _keys)
            {
                if (_read.Contains(name)) continue;
                if (isTop) throw new LevelRuleBroken(Key(name), $"unknown object kind (known: {string.Join(", ", Kinds)})");
                throw new LevelRuleBroken(PathOf(name), $"unknown field (known: {string.Join(", ", _read)})");
            }
        }

        /// <summary>A string's text, or null when it holds an escaped half of a surrogate pair.</summary>
        private static string? TextOf(JsonElement v)
        {
            try { return v.GetString(); }
            catch (InvalidOperationException) { return null; }
        }

        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => TextOf(v) is { } s ? Quote(s) : Raw(JsonMarshal.GetRawUtf8Value(v)),
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => Raw(JsonMarshal.GetRawUtf8Value(v)),
        };
    }
}
