/*
 * Checks the JSON written for request bodies and the two ways of reading replies: as a flat map of
 * texts, or into the fields of a type. Reading reports failure through its result and does not
 * throw, which matters because a gateway may answer with HTML, a cut text or nothing.
 */
using System.Text;
using MintleSniper.Platform.Web;

namespace MintleSniper.Platform.Tests.Web;

public sealed class JsonTests
{
    [Fact]
    public void a_body_keeps_its_key_order_has_no_white_space_and_leaves_numbers_unquoted()
    {
        var body = new JsonBody().Add("tokens", 100).Add("description", "Extra \"Life\" +/ é").Add("app_id", "mintle-sniper").Add("amount", -7L);

        // The keys come out as added, not sorted: amount stays behind app_id. Quotes are escaped,
        // while é, + and / are written as they are.
        Assert.Equal("""{"tokens":100,"description":"Extra \"Life\" +/ é","app_id":"mintle-sniper","amount":-7}""", Encoding.UTF8.GetString(body.ToBytes()));
        Assert.Equal("{}", Encoding.UTF8.GetString(new JsonBody().ToBytes()));
    }

    /// <summary>
    /// Values that are not texts keep their JSON form, so 3600 becomes "3600" and a nested object
    /// its raw text, while null becomes an empty text. Half a surrogate pair in a key or a value
    /// fails the whole read.
    /// </summary>
    public static TheoryData<string?, bool, string> StringMaps => new()
    {
        { """{"access_token":"a.b-c_d","expires_in":3600,"ok":true,"none":null,"nested":{"x":1}}""", true, "access_token=a.b-c_d;expires_in=3600;ok=true;none=;nested={\"x\":1}" },
        { "{}", true, "" },
        { "[1,2]", false, "" },
        { "\"text\"", false, "" },
        { "<html>gateway error</html>", false, "" },
        { """{"cut":""", false, "" },
        { """{"access_token":"\ud800"}""", false, "" },
        { """{"\udc00":"name"}""", false, "" },
        { "", false, "" },
        { null, false, "" },
    };

    [Theory]
    [MemberData(nameof(StringMaps))]
    public void a_map_of_texts_reads_any_object_and_nothing_else(string? text, bool read, string expected)
    {
        Assert.Equal(read, JsonText.TryReadStringMap(text, out var map));
        // The map is walked after a failed read too, so it must then be empty and not null.
        Assert.Equal(expected, string.Join(";", map.Select(static pair => $"{pair.Key}={pair.Value}")));
    }

    /// <summary>
    /// Expected is name/count. An unknown key is skipped, but a quoted or fractional count refuses
    /// the whole record.
    /// </summary>
    public static TheoryData<string, bool, string> Records => new()
    {
        { """{"name":"Ann","count":3,"unknown":[1,{"a":2}]}""", true, "Ann/3" },
        { """{"count":3}""", true, "-/3" },
        { "{}", true, "-/0" },
        { """{"name":"Ann","count":"3"}""", false, "" },
        { """{"name":"Ann","count":1.5}""", false, "" },
        { "null", false, "" },
        { "not json", false, "" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void a_record_takes_its_keys_keeps_defaults_for_missing_ones_and_refuses_wrong_kinds(string text, bool read, string expected)
    {
        Assert.Equal(read, JsonText.TryRead<Sample>(text, out var sample));
        if (read)
        {
            Assert.Equal(expected, $"{sample.name}/{sample.count}");
        }
    }

    [Fact]
    public void a_text_holding_half_a_surrogate_pair_reads_as_nothing()
    {
        // Built here, not as theory data: the test runner's names cannot carry half a pair.
        var text = "{\"name\":\"" + '\uD800' + "\"}";

        Assert.False(JsonText.TryReadStringMap(text, out _));
        Assert.False(JsonText.TryRead<Sample>(text, out _));
    }

    private sealed class Sample
    {
        /// <summary>
        /// The starting values show through for missing keys: "{}" reads as "-/0".
        /// </summary>
        public string name = "-";
        public long count = 0;
    }
}
