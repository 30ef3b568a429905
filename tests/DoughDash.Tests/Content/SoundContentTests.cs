/*
 * Checks the content that lies beside the test binaries: the clip list must name the sound effects
 * in a fixed order, each listed audio file must be present and hold real data, and the fonts must
 * come with their licence text.
 */
using System.Text.Json;
using Xunit;

namespace DoughDash.Tests.Content;

public sealed class SoundContentTests
{
    private static readonly string Audio = Path.Combine(AppContext.BaseDirectory, "content", "audio");

    [Fact]
    public void The_clip_list_names_the_seventeen_effects_in_order_and_the_music_and_every_file_is_there()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Audio, "clips.json")));
        var effects = doc.RootElement.GetProperty("effects").EnumerateArray().Select(e => e.GetString()!).ToArray();
        string[] expected =
        [
            "00-pop", "01-fryer", "02-failed", "03-win", "04-button", "05-remove-donut", "06-blast", "07-wow", "08-yummy",
            "09-oh-no", "10-juice-drops", "11-shape-machine", "12-dough", "13-cash", "14-awesome", "15-unlock", "16-wrong",
        ];
        // Names are compared without their extension, so the audio format may change, but a clip's
        // place in the list must match its two-digit prefix.
        Assert.Equal(expected, effects.Select(Path.GetFileNameWithoutExtension));
        var music = doc.RootElement.GetProperty("music").GetString()!;
        foreach (var file in effects.Append(music))
        {
            // `Exists` is tested first because `Length` throws for a missing file; the 1000-byte
            // floor also catches files that are nearly empty.
            var info = new FileInfo(Path.Combine(Audio, file));
            Assert.True(info.Exists && info.Length > 1000, $"{file} is missing or empty");
        }
    }

    [Fact]
    public void The_fonts_ship_with_their_licence()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        foreach (var file in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "LICENSE-DejaVu.txt" })
            Assert.True(File.Exists(Path.Combine(fonts, file)), file);
    }
}
