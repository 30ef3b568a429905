using System.Text;
using System.Text.Json;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.Firebase;
using Xunit;

namespace DoughDash.Tests.Platform;

public sealed class AnalyticsRecordBufferTests
{
    // Sizes vary so records and strings fall across chunk ends at many offsets; one text spans more than a chunk.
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
        var decoded = new AnalyticsRecordBuffer.Decoded();
        for (var i = 0; i < count; i++)
        {
            var probe = skipper;
            probe.Next(decoded);
            Assert.Equal(Sample(i).Name, decoded.Name);
            skipper.Skip();
        }
        for (var i = 0; i < count; i++)
        {
            reader.Next(decoded);
            var expected = Sample(i);
            Assert.Equal((expected.Time, expected.Channel, expected.Name, expected.Fate, expected.Codes, expected.Detail, expected.Delivered),
                (decoded.Time, decoded.Channel, decoded.Name, decoded.Fate, decoded.Codes, decoded.Detail, decoded.Delivered));
            Assert.Equal(expected.Parameters, decoded.Parameters);
        }
        Assert.Same(AnalyticsChannel.ByteBrew, decoded.Channel);

        buffer.Reset();
        Assert.Equal(0, buffer.Count);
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
        var expected = "{" + JsonSerializer.Serialize(text, options) + ":" + JsonSerializer.Serialize(text, options) + ",\"n\":0.1}";
        Parameter[] parameters = [new(text, text), new("n", 0.1)];
        Assert.Equal(expected, AnalyticsEventStore.ParametersJson(parameters, new StringBuilder()));
    }
}
