/*
 * Checks how a Translation is read from JSON text, queried and written back. Each test builds its
 * own instance with Deserialize or the constructor and inspects it through members such as Keys,
 * Count, GetValue and ToJson. A failed read returns null instead of throwing and reports its
 * reason in the engine log, so the last test captures that log as well.
 */
using Kelvora.App;
using Kelvora.Engine.Platform;

namespace Kelvora.App.Tests.Localisation;

public class TranslationTests
{
    [Fact]
    public void A_file_is_read_in_order_and_written_back_with_version_lang_then_values()
    {
        // The input puts "b" before "a" and "values" before "version", so sorted keys or an output
        // that copied the input's member order would fail below.
        var translation = Translation.Deserialize("""{ "values": { "b": "Deux", "a": "Un" }, "lang": "fr", "version": 2.5 }""");

        Assert.NotNull(translation);
        Assert.Equal(2.5f, translation.Version);
        Assert.Equal("fr", translation.LangCode);
        Assert.Equal(["b", "a"], translation.Keys);

        var json = translation.ToJson();
        var version = json.IndexOf("\"version\"", StringComparison.Ordinal);
        var lang = json.IndexOf("\"lang\"", StringComparison.Ordinal);
        var values = json.IndexOf("\"values\"", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing name, so version >= 0 followed by two strict comparisons
        // also proves that all three names are present.
        Assert.True(version >= 0 && version < lang && lang < values, json);

        var again = Translation.Deserialize(json)!;
        Assert.Equal((2.5f, "fr", "Deux", "Un"), (again.Version, again.LangCode, again.GetValue("b"), again.GetValue("a")));
    }

    [Fact]
    public void Accents_are_written_as_they_are()
    {
        var translation = new Translation("fr");
        translation.AddValue("k", "Échec du téléchargement « ça »");

        Assert.Contains("Échec du téléchargement « ça »", translation.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_members_take_their_defaults()
    {
        var translation = Translation.Deserialize("{}")!;

        Assert.Equal((1f, "en", 0), (translation.Version, translation.LangCode, translation.Count));
    }

    [Fact]
    public void The_first_text_of_a_repeated_key_wins()
    {
        var translation = Translation.Deserialize("""{ "values": { "k": "first", "k": "second" } }""")!;
        // The repeat is tried by both routes, inside the JSON and through AddValue; neither may
        // replace "first" or raise the count.
        translation.AddValue("k", "third");

        Assert.Equal("first", translation.GetValue("k"));
        Assert.Equal(1, translation.Count);
    }

    [Fact]
    public void A_missing_key_reads_as_empty()
    {
        var translation = Translation.Deserialize("""{ "values": { "k": "v" } }""")!;

        Assert.False(translation.ContainKey("other"));
        Assert.Equal("", translation.GetValue("other"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "version": "one" }""")]
    [InlineData("""{ "lang": 3 }""")]
    [InlineData("""{ "values": { "k": "v" """)]
    public void Unreadable_text_gives_none_and_logs_why(string json)
    {
        using var log = Log.Capture();

        Assert.Null(Translation.Deserialize(json));
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Error && line.Text.StartsWith("Json translation parse error :", StringComparison.Ordinal));
    }
}
