/*
 * Checks that analytics records survive being packed into pooled chunks, and that their parameters
 * come out as the JSON the platform serializer would write. Sample derives a record from an index,
 * so a test can append it and later rebuild an equal one to compare with what the buffer returns.
 * Materialize turns a read view back into an ordinary record for that comparison. The JSON test
 * reads one record back and hands its parameters to AnalyticsEventStore.ParametersJson.
 */
using System.Text.Json;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.Firebase;
using Xunit;

namespace DoughDash.Tests.Platform;

public sealed class AnalyticsRecordBufferTests
{
    // Sizes vary so records fall at many chunk ends; one text is longer than a chunk.
    private static AnalyticsRecord Sample(int i) => new(
        i * 0.25,
        i % 2 == 0 ? AnalyticsChannel.Firebase : AnalyticsChannel.ByteBrew,
        "event_" + new string('x', i % 97),
        i % 5 == 0 ? [] :
        [
            new Parameter("levNum", (i % 7 == 0 ? new string('é', AnalyticsRecordBuffer.ChunkLength + 11) : "v" + i)),
            new Parameter("n", i % 3 == 0 ? double.NaN : i % 3 == 1 ? double.NegativeInfinity : -i / 3.0),
            default,
        ],
        (EventFate)(i % 4),
        i % 3 == 0 ? "" : "3,4",
        i % 2 == 0 ? null : "why " + i,
        i % 4 == 0 ? null : "levNum=v" + i + ";");

    /// <summary>
    /// HasDetail and HasDelivered keep a null text apart from an empty one; without those checks a
    /// null Detail would come back as "" and fail the comparison.
    /// </summary>
    private static AnalyticsRecord Materialize(AnalyticsRecordBuffer.RecordView view)
    {
        var parameters = new List<Parameter>();
        var walk = view.Parameters;
        while (walk.MoveNext())
            parameters.Add(walk.IsText ? new Parameter(walk.Name.ToString(), walk.Text.ToString()) : new Parameter(walk.Name.ToString(), walk.Number));
        return new AnalyticsRecord(view.Time, view.Channel.ToString(), view.Name.ToString(), [.. parameters], view.Fate, view.Codes.ToString(),
            view.HasDetail ? view.Detail.ToString() : null, view.HasDelivered ? view.Delivered.ToString() : null);
    }

    [Fact]
    public void Records_read_back_as_appended_across_chunk_ends_and_skipping_lands_on_the_next()
    {
        var pool = new AnalyticsRecordBuffer.ChunkPool(keep: 4);
        var buffer = new AnalyticsRecordBuffer(pool);
        const int count = 3_000;
        for (var i = 0; i < count; i++) buffer.Append(Sample(i));
        Assert.Equal(count, buffer.Count);

        var reader = buffer.Read();
        var skipper = buffer.Read();
        for (var i = 0; i < count; i++)
        {
            // The copy needs a position of its own: Next on the probe must leave skipper at the
            // start of the same record, so that Skip is what steps over it.
            var probe = skipper;
            Assert.Equal(Sample(i).Name, probe.Next().Name.ToString());
            skipper.Skip();
        }
        for (var i = 0; i < count; i++)
        {
            var expected = Sample(i);
            var read = Materialize(reader.Next());
            Assert.Equal((expected.Time, expected.Channel, expected.Name, expected.Fate, expected.Codes, expected.Detail, expected.Delivered),
                (read.Time, read.Channel, read.Name, read.Fate, read.Codes, read.Detail, read.Delivered));
            // A default parameter (no name) reads back named "".
            Assert.Equal(expected.Parameters.Select(p => p.IsText ? new Parameter(p.Name ?? "", p.Text!) : new Parameter(p.Name ?? "", p.Number)), read.Parameters);
        }

        buffer.Reset();
        Assert.Equal(0, buffer.Count);
        // Some single texts are longer than a chunk, so the records used more than four chunks,
        // yet Reset leaves just the keep limit of four in the pool. The short record appended next
        // takes one of them, leaving three.
        Assert.Equal(4, pool.Free);
        buffer.Append(Sample(1));
        Assert.Equal(3, pool.Free);
    }

    [Theory]
    [InlineData("plain_Text 123")]
    [InlineData(" !#$%&'()*+,-./:;<=>?@[]^_`{|}~")]
    [InlineData("say \"hi\"")]
    [InlineData("C:\\dir")]
    [InlineData("tab\tnew\nline\u0001")]
    [InlineData("café ☕ \u2028 😀")]
    [InlineData("\ud800 lone")]
    [InlineData("")]
    public void Parameters_json_is_what_the_serializer_writes(string text)
    {
        var options = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The text serves as both name and value, so escaping is checked on both sides: say "hi"
        // must give {"say \"hi\"":"say \"hi\"","n":0.1}.
        var expected = "{" + JsonSerializer.Serialize(text, options) + ":" + JsonSerializer.Serialize(text, options) + ",\"n\":0.1}";
        var buffer = new AnalyticsRecordBuffer(new AnalyticsRecordBuffer.ChunkPool(keep: 1));
        buffer.Append(new AnalyticsRecord(0, AnalyticsChannel.Firebase, "e", [new(text, text), new("n", 0.1)], EventFate.Accepted));
        var json = AnalyticsEventStore.ParametersJson(buffer.Read().Next().Parameters, new AnalyticsEventStore.JsonText());
        Assert.Equal(expected, json.ToString());
    }
}
