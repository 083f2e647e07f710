/*
 * Covers how stored data is turned into objects and back: RecordJson.Parse fills the fields of
 * Sample from JSON, StoredList.From turns a list into a map keyed by position, and DataTable looks
 * up values by row key. The parsing tests share Sample, whose field types cover the shapes being
 * read. Bad input is expected to leave defaults in place, not to throw.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class RecordJsonTests
{
    public sealed class Sample
    {
        public string? title;
        /// <summary>
        /// Starts at 7 and not 0, so a test can tell a field left alone from one reset to zero.
        /// </summary>
        public int count = 7;
        public bool flag;
        public TavikModelChange change;
        public List<string>? tags;
        public string[]? keywords;
        public Dictionary<string, bool>? index;
        public Sample? nested;
    }

    [Fact]
    public void Fields_are_filled_by_name_and_unknown_keys_ignored()
    {
        var sample = RecordJson.Parse<Sample>("""
            {"title":"The Owl","flag":true,"change":"CHILDREMOVED","tags":["STONES","GALES"],"keywords":{"1":"b","0":"a","10":"c","2":"d"},
             "index":{"x":true},"nested":{"title":"inner"},"unknown":42}
            """);

        Assert.Equal("The Owl", sample.title);
        Assert.Equal(7, sample.count);
        Assert.True(sample.flag);
        Assert.Equal(TavikModelChange.CHILDREMOVED, sample.change);
        Assert.Equal(["STONES", "GALES"], sample.tags);
        // The object is read as an array in numeric key order: 0, 1, 2, 10 gives a, b, d, c.
        // Sorting the keys as text would put 10 before 2 and swap the last two.
        Assert.Equal(["a", "b", "d", "c"], sample.keywords!);
        Assert.True(sample.index!["x"]);
        Assert.Equal("inner", sample.nested!.title);
    }

    /// <summary>
    /// A whole number written as 12.0 or "12" is accepted; 99999999999 exceeds the int range, so
    /// count stays 7. The title follows the bad value to show that reading goes on past it.
    /// </summary>
    [Theory]
    [InlineData("""{"count":"twelve","title":"kept"}""", 7)]
    [InlineData("""{"count":12.0,"title":"kept"}""", 12)]
    [InlineData("""{"count":"12","title":"kept"}""", 12)]
    [InlineData("""{"count":99999999999,"title":"kept"}""", 7)]
    [InlineData("""{"count":null,"title":"kept"}""", 7)]
    public void A_value_of_the_wrong_shape_leaves_its_field_alone(string json, int count)
    {
        var sample = RecordJson.Parse<Sample>(json);
        Assert.Equal(count, sample.count);
        Assert.Equal("kept", sample.title);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void Missing_or_malformed_text_gives_an_empty_record(string? json)
    {
        var sample = RecordJson.Parse<Sample>(json);
        Assert.Null(sample.title);
        Assert.Equal(7, sample.count);
    }

    [Fact]
    public void A_stored_list_is_keyed_by_position_and_an_empty_one_is_left_out()
    {
        Assert.Equal(new Dictionary<string, object?> { ["0"] = "a", ["1"] = "b", ["2"] = "c" }, StoredList.From(["a", "b", "c"]));
        Assert.Null(StoredList.From(Array.Empty<string>()));
        Assert.Null(StoredList.From<string>(null));
    }

    private sealed class Row : DataTableRow<string, int>;

    private sealed class Table : DataTable<string, int, Row>;

    [Fact]
    public void A_table_whose_rows_repeat_a_key_answers_with_the_last_row()
    {
        var table = new Table { rows = [new Row { key = "Dawn", value = 0 }, new Row { key = "Dusk", value = 21 }, new Row { key = "Dawn", value = 5 }] };
        // Dawn occurs with 0 and then 5, and the later row wins; three rows therefore count as two
        // entries.
        Assert.Equal(5, table["Dawn"]);
        Assert.True(table.ContainsKey("Dusk"));
        Assert.False(table.ContainsKey("Owl"));
        Assert.Equal(2, table.Count());
    }
}
