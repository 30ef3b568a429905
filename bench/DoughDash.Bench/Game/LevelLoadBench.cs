using System.Text;
using BenchmarkDotNet.Attributes;
using DoughDash.Game.Content;

namespace DoughDash.Bench.Game;

/// <summary>
/// Reading and checking one level file of <see cref="Input"/>: the busiest shipped level, the most free donuts
/// a level may hold (all clear of each other, so the overlap check runs in full), and files of about 20 MB
/// that the loader must load or reject quickly. Target: every input within one second.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBench
{
    private const string Finish = "\"finish\": [ { \"x\": -3, \"z\": 1950 }, { \"x\": 0, \"z\": 1990, \"tillEnd\": true, \"lastPoint\": true } ]";
    private const int Big = 20_000_000;

    private byte[] _file = [];

    [Params("shipped-busiest", "500-free-donuts", "20MB-spaces", "20MB-name", "million-top-keys", "million-donut-entries", "20M-digit-length")]
    public string Input = "";

    [GlobalSetup]
    public void Setup()
    {
        _file = Encoding.UTF8.GetBytes(Input switch
        {
            "shipped-busiest" => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "12-grand-bakery.json")),
            "500-free-donuts" => Level("\"donuts\": [ " + string.Join(", ", Enumerable.Range(0, 500).Select(i => $"{{ \"x\": {i % 5 * 3 - 6}, \"z\": {10 + i / 5 * 2.5} }}")) + " ]"),
            "20MB-spaces" => new string(' ', Big) + Level(""),
            "20MB-name" => Level("\"name\": \"" + new string('n', Big) + "\""),
            "million-top-keys" => Level(string.Join(", ", Enumerable.Range(0, 1_000_000).Select(i => $"\"k{i}\": 0"))),
            "million-donut-entries" => Level("\"donuts\": [ " + string.Join(",", Enumerable.Repeat("{\"z\":1}", 1_000_000)) + " ]"),
            "20M-digit-length" => "{ \"length\": " + new string('7', Big) + ", \"width\": 10, " + Finish + " }",
            _ => throw new ArgumentException(Input),
        });
    }

    private static string Level(string body) => "{ \"length\": 2000, \"width\": 20, " + (body.Length > 0 ? body + ", " : "") + Finish + " }";

    [Benchmark]
    public bool Load() => LevelLoader.TryParseUtf8("content/levels/bench.json", _file, out _, out _);
}
