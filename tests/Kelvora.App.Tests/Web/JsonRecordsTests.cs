/*
 * Checks how JsonRecords writes and reads plain record classes: which fields are written and in
 * what order, what missing, null or mistyped values become, and which texts are refused. The
 * nested classes serve as the records, with field defaults chosen so that a kept default can be
 * told from a zeroed field. Reading fills an object that already has its defaults, which is why
 * partial JSON is accepted, while a value of the wrong kind throws a JsonException.
 */
using System.Numerics;
using System.Text.Json;
using Kelvora.App;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using EngineColor = Kelvora.Engine.Mathematics.Color;

namespace Kelvora.App.Tests.Web;

public class JsonRecordsTests
{
    /// <summary>
    /// The gap between 0 and 7 shows that the number is written, not the name or the position.
    /// </summary>
    public enum Kind { First = 0, Second = 7 }

    public class Part
    {
        public string path = "";
        public bool isColor;
        public EngineColor color = EngineColor.White;
        /// <summary>
        /// An engine object: it is left out of the JSON and stays null after reading.
        /// </summary>
        public Material? material;
    }

    public class BaseRecord
    {
        public string version = "1.0.0";
    }

    /// <summary>
    /// Non-zero defaults such as -1, true and Vector3.One make it visible when a missing key
    /// wrongly resets a field. The last members are there to be left out of the JSON: a field
    /// marked NonSerialized, an engine texture and a property.
    /// </summary>
    public class Sample : BaseRecord
    {
        public string name = "default";
        public int count = -1;
        public float depth = -1f;
        public bool flag = true;
        public Kind kind = Kind.Second;
        public List<string> tags = [];
        public Part part = new();
        public List<Part> parts = [];
        public Vector3 scale = Vector3.One;
        public int[] numbers = [];
        [NonSerialized] public string scratch = "not written";
        public Texture2D? picture;

        public string Shown => name + "!";
    }

    /// <summary>
    /// Every field is text and starts empty, so after reading one key just one of them holds
    /// something.
    /// </summary>
    public class AllText
    {
        public string isError = "";
        public string count = "";
        public string depth = "";
        public string nested = "";
    }

    /// <summary>
    /// The inherited version comes before Sample's own fields, the enum is written as 7, and whole
    /// floats lose their decimals, so 1f becomes 1. Colours and vectors are written as objects with
    /// one key per component.
    /// </summary>
    [Fact]
    public void Writes_fields_in_declaration_order_base_first_without_engine_objects_or_nonserialized_ones()
    {
        var record = new Sample
        {
            name = "Chaise été",
            count = 3,
            depth = 0.5f,
            tags = ["Salon", "Chambre"],
            parts = [new Part { path = "a/", isColor = true, color = new EngineColor(1f, 0f, 0.5f, 1f) }],
            numbers = [1, 2],
        };

        var json = JsonRecords.ToJson(record);

        Assert.Equal(
            "{\"version\":\"1.0.0\",\"name\":\"Chaise été\",\"count\":3,\"depth\":0.5,\"flag\":true,\"kind\":7," +
            "\"tags\":[\"Salon\",\"Chambre\"],\"part\":{\"path\":\"\",\"isColor\":false,\"color\":{\"r\":1,\"g\":1,\"b\":1,\"a\":1}}," +
            "\"parts\":[{\"path\":\"a/\",\"isColor\":true,\"color\":{\"r\":1,\"g\":0,\"b\":0.5,\"a\":1}}]," +
            "\"scale\":{\"x\":1,\"y\":1,\"z\":1},\"numbers\":[1,2]}",
            json);
    }

    /// <summary>
    /// A null nested record is written out in full with its default values, not as an empty object.
    /// </summary>
    [Fact]
    public void Writes_absent_texts_lists_and_nested_records_as_empty_values_never_null()
    {
        var record = new Sample { name = null!, tags = null!, part = null!, numbers = null! };

        var json = JsonRecords.ToJson(record);

        Assert.Contains("\"name\":\"\"", json);
        Assert.Contains("\"tags\":[]", json);
        Assert.Contains("\"part\":{\"path\":\"\",\"isColor\":false,", json);
        Assert.Contains("\"numbers\":[]", json);
        Assert.DoesNotContain("null", json);
    }

    /// <summary>
    /// Keys match by exact case, so "Name" does not touch name. A nested value is filled in the
    /// same way: {"y":2} read over the default (1, 1, 1) gives (1, 2, 1).
    /// </summary>
    [Fact]
    public void Reading_keeps_the_defaults_of_missing_keys_and_ignores_unknown_and_differently_cased_ones()
    {
        var record = JsonRecords.FromJson<Sample>("{\"count\":12,\"Name\":\"wrong case\",\"extra\":{\"deep\":[1,2]},\"scale\":{\"y\":2}}");

        Assert.Equal(12, record.count);
        Assert.Equal("default", record.name);
        Assert.Equal(-1f, record.depth);
        Assert.True(record.flag);
        Assert.Equal(Kind.Second, record.kind);
        Assert.Equal("1.0.0", record.version);
        Assert.Equal(new Vector3(1f, 2f, 1f), record.scale);
        Assert.Equal("not written", record.scratch);
    }

    /// <summary>
    /// For text, lists and records null means empty, so name becomes "" and not "default". For
    /// numbers, flags and vectors it means no value, so count stays -1. A null inside a list still
    /// makes an element: parts ends up with one default Part.
    /// </summary>
    [Fact]
    public void Null_gives_empty_text_lists_and_records_and_keeps_other_defaults()
    {
        var record = JsonRecords.FromJson<Sample>(
            "{\"name\":null,\"count\":null,\"flag\":null,\"tags\":null,\"part\":null,\"parts\":[null],\"numbers\":null,\"scale\":null}");

        Assert.Equal("", record.name);
        Assert.Equal(-1, record.count);
        Assert.True(record.flag);
        Assert.Empty(record.tags);
        Assert.NotNull(record.part);
        Assert.Equal(EngineColor.White, record.part.color);
        Assert.Equal("", Assert.Single(record.parts).path);
        Assert.Empty(record.numbers);
        Assert.Equal(Vector3.One, record.scale);
    }

    /// <summary>
    /// The source text is copied, not parsed and formatted again, so 1.50 keeps its last zero and
    /// an object keeps its JSON. The bare true and the quoted "true" end up the same.
    /// </summary>
    [Theory]
    [InlineData("{\"isError\":true}", "true")]
    [InlineData("{\"isError\":false}", "false")]
    [InlineData("{\"isError\":\"true\"}", "true")]
    [InlineData("{\"count\":12}", "12")]
    [InlineData("{\"depth\":1.50}", "1.50")]
    [InlineData("{\"nested\":{\"a\":1}}", "{\"a\":1}")]
    public void A_scalar_read_into_a_text_field_keeps_its_literal_text(string json, string expected)
    {
        var record = JsonRecords.FromJson<AllText>(json);

        // Single also fails if the value landed in more than one field.
        var value = new[] { record.isError, record.count, record.depth, record.nested }.Single(text => text.Length > 0);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Extreme and awkward values are used: int.MaxValue, 0.1f, an exponent, an empty text in a
    /// list and non-ASCII letters. Comparing the two JSON texts alone would miss a value that the
    /// writer drops, so some fields are checked directly as well.
    /// </summary>
    [Fact]
    public void Round_trip_keeps_every_value_and_leaves_engine_objects_untouched()
    {
        var original = new Sample
        {
            name = "Lampe « Nuit »",
            count = int.MaxValue,
            depth = 0.1f,
            flag = false,
            kind = Kind.First,
            tags = ["x", ""],
            part = new Part { path = "p", color = new EngineColor(0.25f, 0.5f, 0.75f, 0f) },
            scale = new Vector3(-1.5f, 2e-7f, 3f),
            numbers = [-4],
        };

        var copy = JsonRecords.FromJson<Sample>(JsonRecords.ToJson(original));

        Assert.Equal(JsonRecords.ToJson(original), JsonRecords.ToJson(copy));
        Assert.Equal(0.1f, copy.depth);
        Assert.Equal(new EngineColor(0.25f, 0.5f, 0.75f, 0f), copy.part.color);
        Assert.Equal(["x", ""], copy.tags);
        Assert.Null(copy.part.material);
    }

    /// <summary>
    /// Unlike FromJson, this fills an existing object, so name keeps the caller's "kept" and does
    /// not fall back to the class default.
    /// </summary>
    [Fact]
    public void Overwrite_changes_only_the_keys_present()
    {
        var record = new Sample { name = "kept", count = 5 };

        JsonRecords.Overwrite("{\"count\":6}", record);

        Assert.Equal("kept", record.name);
        Assert.Equal(6, record.count);
    }

    /// <summary>
    /// The root must be a complete object, and values are not converted: "12" is refused for an int
    /// although 12 is accepted for a text field. Likewise 1.5 is no int, 1 is no flag, and a list
    /// or record cannot be read from another shape.
    /// </summary>
    [Theory]
    [InlineData("[{\"count\":1}]")]
    [InlineData("\"text\"")]
    [InlineData("not json")]
    [InlineData("{\"count\":1")]
    [InlineData("{\"count\":\"12\"}")]
    [InlineData("{\"count\":1.5}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"tags\":\"Salon\"}")]
    [InlineData("{\"part\":[]}")]
    public void Text_that_is_not_an_object_of_the_record_s_shape_throws(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Sample>(json));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_names_the_field()
    {
        var error = Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Sample>("{\"parts\":[{\"isColor\":\"yes\"}]}"));

        // The message uses the declaring class and the field, not the path through the list that
        // led there.
        Assert.Contains("Part.isColor", error.Message);
    }

    /// <summary>
    /// FromJson refuses an array at the root, so the list is put under a key first.
    /// </summary>
    [Fact]
    public void A_bare_array_is_read_once_wrapped_in_an_object()
    {
        var list = JsonRecords.FromJson<PartList>("{\"results\":" + "[{\"path\":\"a\"},{\"path\":\"b\"}]" + "}");

        Assert.Equal(["a", "b"], list.results.Select(part => part.path));
    }

    public class PartList
    {
        /// <summary>
        /// The name must equal the key used for wrapping, case included, or the list would stay
        /// empty.
        /// </summary>
        public List<Part> results = [];
    }
}
