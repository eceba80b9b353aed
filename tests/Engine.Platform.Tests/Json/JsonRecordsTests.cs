/*
 * Checks JsonRecords, which turns plain classes with public fields into compact JSON and back. The
 * nested classes are the sample records: a request envelope, one with many kinds of field, and an
 * answer whose attributes relax the reading. The tests cover writing, round trips, defaults for
 * absent parts, refusal of text that does not fit, and error messages that name the place but
 * never the value. Bad text gives false from TryRead and FormatException from Read, while an
 * unsupported field type throws from either.
 */
using Engine.Platform.Json;

namespace Engine.Platform.Tests.Json;

public sealed class JsonRecordsTests
{
    /// <summary>
    /// Field names are the JSON keys exactly as spelled, and their order here is the order of the
    /// output, so renaming or moving a field changes the expected texts.
    /// </summary>
    public sealed class Request
    {
        public int version = 3;
        public List<Header> headers = new();
        public List<Body> bodies = new();
    }

    public sealed class Header
    {
    }

    public sealed class Body
    {
        public string? targetURI;
        public string responseURI = "/1";
        public List<TokenData> data = new();
    }

    public sealed class TokenData
    {
        public string? token;
    }

    /// <summary>
    /// Enums travel as their numbers: Glad is written as 7.
    /// </summary>
    public enum Mood
    {
        Calm = 0,
        Glad = 7,
    }

    public class Base
    {
        public string? first;
    }

    /// <summary>
    /// One field of many supported kinds, with defaults other than zero where a test must tell
    /// "kept its default" from "was reset".
    /// </summary>
    public sealed class Everything : Base
    {
        public string? text;
        public int count = -5;
        /// <summary>
        /// One more than 2 to the 53rd, which a double cannot hold; a detour through double would
        /// turn the final 3 into a 2.
        /// </summary>
        public long big = 9_007_199_254_740_993;
        public double ratio = 0.25;
        public bool flag = true;
        public Mood mood = Mood.Glad;
        public int[] numbers = [1, 2];
        public Dictionary<string, int> scores = new() { ["b"] = 2, ["a"] = 1 };
        public Player? player;
        public List<string>? names;
        public int? maybe;

        /// <summary>
        /// A property, so it must not show up in the output.
        /// </summary>
        public string Ignored { get; set; } = "property";
    }

    public sealed class Player
    {
        public string? nick;
        public string? logged;
        public int id;
        /// <summary>
        /// Starts out null, yet both writing and reading put a record at its defaults in its place.
        /// </summary>
        public Application application = null!;
    }

    public sealed class Application
    {
        public string name = "initial";
        public int saveStateMaxSlots = 4;
        public bool saveStateEnabled;
    }

    /// <summary>
    /// Pairs an ordinary text with a raw one, whose field holds a piece of JSON source instead of a
    /// decoded value.
    /// </summary>
    public sealed class WithRaw
    {
        public string? status;
        [JsonRawText] public string? config;
    }

    /// <summary>
    /// Holds a type that JsonRecords does not support.
    /// </summary>
    public sealed class WithDate
    {
        public DateTime when;
    }

    public sealed class WithDouble
    {
        public double value;
    }

    /// <summary>
    /// JsonSkipMismatch leaves a field at its default when the value has the wrong shape;
    /// JsonFirstItem reads only the first element of an array and passes over the rest. Both matter
    /// only for reading.
    /// </summary>
    public sealed class Answer
    {
        [JsonSkipMismatch] public int version;
        [JsonSkipMismatch] public List<Header>? headers;
        [JsonFirstItem] public List<AnswerBody>? bodies;
    }

    public sealed class AnswerBody
    {
        [JsonFirstItem] public List<TokenData>? data;
    }

    /// <summary>
    /// Each row holds a label, a record and its exact JSON. A null text is written as "", a null
    /// list as [] and a null record as one at its defaults, while a null int? stays null.
    /// </summary>
    public static TheoryData<string, object, string> Writes => new()
    {
        {
            "request envelope",
            new Request { bodies = { new Body { targetURI = "getServerStatus", data = { new TokenData { token = "" } } } } },
            "{\"version\":3,\"headers\":[],\"bodies\":[{\"targetURI\":\"getServerStatus\",\"responseURI\":\"/1\",\"data\":[{\"token\":\"\"}]}]}"
        },
        {
            "null texts, absent record and list, base fields first, properties left out",
            new Everything(),
            "{\"first\":\"\",\"text\":\"\",\"count\":-5,\"big\":9007199254740993,\"ratio\":0.25,\"flag\":true,\"mood\":7,"
            + "\"numbers\":[1,2],\"scores\":{\"b\":2,\"a\":1},"
            + "\"player\":{\"nick\":\"\",\"logged\":\"\",\"id\":0,\"application\":{\"name\":\"initial\",\"saveStateMaxSlots\":4,\"saveStateEnabled\":false}},"
            + "\"names\":[],\"maybe\":null}"
        },
        {
            "Czech letters as they are; quotes, backslash and control characters escaped",
            new TokenData { token = "Žluťoučký \"kůň\"\n\\\t\u0001<&>'" },
            "{\"token\":\"Žluťoučký \\\"kůň\\\"\\n\\\\\\t\\u0001<&>'\"}"
        },
        {
            "a list at the top",
            new List<TokenData> { new() { token = "a" }, new() },
            "[{\"token\":\"a\"},{\"token\":\"\"}]"
        },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Records_are_written_compact_in_field_order(string name, object record, string expected)
    {
        Assert.Equal(expected, JsonRecords.Write(record));
        // The UTF-8 route must give the same text as the string route.
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(JsonRecords.WriteUtf8(record)));
        // The name only labels the row in the test runner.
        _ = name;
    }

    [Fact]
    public void Everything_written_reads_back_the_same()
    {
        var original = new Everything
        {
            first = "Příliš žluťoučký kůň úpěl ďábelské ódy",
            text = "řádek 1\r\nřádek \"2\"\t\\ konec \u0000",
            count = int.MinValue,
            big = long.MaxValue,
            ratio = -1.5e-7,
            flag = false,
            mood = Mood.Calm,
            numbers = [],
            scores = new() { ["čí"] = 3 },
            player = new Player { nick = "Ája", logged = "true", id = 42, application = new Application { name = "x", saveStateEnabled = true } },
            names = ["a", ""],
            maybe = 0,
        };
        // The values sit at the edges: the smallest int, the largest long, a negative exponent, a
        // NUL character, an empty array, and a 0 in maybe that must not come back as null.
        var json = JsonRecords.Write(original);

        var copy = JsonRecords.Read<Everything>(json);

        // Comparing the two texts covers the fields that have no assertion of their own below.
        Assert.Equal(json, JsonRecords.Write(copy));
        Assert.Equal(original.text, copy.text);
        Assert.Equal(original.big, copy.big);
        Assert.Equal(original.ratio, copy.ratio);
        Assert.Equal(3, copy.scores["čí"]);
        Assert.Equal(0, copy.maybe);
    }

    [Fact]
    public void Reading_matches_keys_exactly_ignores_unknown_ones_and_keeps_defaults_of_absent_ones()
    {
        var record = JsonRecords.Read<Everything>(
            "{\"Text\":\"wrong case\",\"count\":12,\"unknown\":{\"deep\":[1,2,{}]},\"names\":null,\"first\":null,"
            + "\"player\":{\"nick\":\"Bára\",\"logged\":true,\"id\":7.0}}");

        // The key "Text" does not match the field text, so it is skipped like an unknown one.
        Assert.Null(record.text);
        Assert.Null(record.first);
        Assert.Equal(12, record.count);
        // Absent from the input, so the initializer's value stays; the same goes for mood and
        // numbers.
        Assert.Equal(9_007_199_254_740_993, record.big);
        Assert.Equal(Mood.Glad, record.mood);
        Assert.Equal([1, 2], record.numbers);
        Assert.Null(record.names);
        Assert.Null(record.maybe);
        Assert.Equal("Bára", record.player!.nick);
        // A JSON true is accepted for a text field and becomes the word "true".
        Assert.Equal("true", record.player.logged);
        // 7.0 is accepted for an int because it has no fraction; 3.5 is refused in the test
        // further down.
        Assert.Equal(7, record.player.id);
        // A nested record the answer lacks reads as one at its defaults.
        Assert.Equal("initial", record.player.application.name);
        Assert.Equal(4, record.player.application.saveStateMaxSlots);
    }

    [Fact]
    public void An_absent_nested_record_reads_as_defaults_at_every_level()
    {
        var record = JsonRecords.Read<Everything>("{}");
        // The initializer leaves player null, so the reader itself must create the record, and the
        // application inside it.
        Assert.NotNull(record.player);
        Assert.Null(record.player.nick);
        Assert.Equal("initial", record.player.application.name);
    }

    /// <summary>
    /// The rows fail in two ways: broken JSON, such as a trailing comma or a second document, and
    /// sound JSON of the wrong shape. "12" in quotes is not a number, 1 is not a bool, and
    /// 3000000000 exceeds the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"count\":1")]
    [InlineData("{\"count\":1}{}")]
    [InlineData("{\"count\":1,}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"count\":\"12\"}")]
    [InlineData("{\"count\":3.5}")]
    [InlineData("{\"count\":3000000000}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"numbers\":{}}")]
    [InlineData("{\"text\":{\"a\":1}}")]
    public void Text_that_does_not_fit_is_refused_by_TryRead_and_Read(string? json)
    {
        Assert.False(JsonRecords.TryRead<Everything>(json, out var value));
        Assert.Null(value);
        // Null is tried on TryRead alone.
        if (json is not null) Assert.Throws<FormatException>(() => JsonRecords.Read<Everything>(json));
    }

    [Fact]
    public void TryRead_gives_the_record_for_good_text()
    {
        Assert.True(JsonRecords.TryRead<TokenData>("{\"token\":\"abc\"}", out var value));
        Assert.Equal("abc", value!.token);
    }

    [Fact]
    public void Read_errors_do_not_quote_the_input()
    {
        // The text breaks off inside the value, so the syntax error arises right where the secret
        // stands.
        var error = Assert.Throws<FormatException>(() => JsonRecords.Read<TokenData>("{\"token\":\"secret-value"));
        Assert.DoesNotContain("secret", error.Message);
        error = Assert.Throws<FormatException>(() => JsonRecords.Read<Everything>("{\"numbers\":\"secret-value\"}"));
        Assert.DoesNotContain("secret", error.Message);
        // The field's name may appear, and has to, so that the fault can be found.
        Assert.Contains("numbers", error.Message);
    }

    [Fact]
    public void A_raw_text_field_keeps_the_sub_document_as_it_stood_and_writes_it_back()
    {
        // The odd spacing and the escaped \n are there to show that the piece is copied and not
        // parsed and written anew.
        const string body = "{ \"version\" : 3, \"bodies\": [ {\"data\":[{\"status\":\"OK\",\"x\":\"č\\n\"}]} ] }";
        var record = JsonRecords.Read<WithRaw>("{\"status\":\"OK\",\"config\":" + body + "}");

        Assert.Equal(body, record.config);
        Assert.Equal("{\"status\":\"OK\",\"config\":" + body + "}", JsonRecords.Write(record));
        // A null raw text becomes null, unlike a null ordinary text, which becomes "".
        Assert.Equal("{\"status\":\"\",\"config\":null}", JsonRecords.Write(new WithRaw()));
        // The quotes belong to the raw text, since it is JSON source.
        Assert.Equal("\"just text\"", JsonRecords.Read<WithRaw>("{\"config\":\"just text\"}").config);
        // Raw text is checked on writing, because a broken piece would spoil the whole document
        // around it.
        Assert.Throws<ArgumentException>(() => JsonRecords.Write(new WithRaw { config = "{broken" }));
    }

    [Fact]
    public void Types_records_cannot_hold_are_a_programming_error()
    {
        Assert.Throws<NotSupportedException>(() => JsonRecords.Write(new WithDate()));
        // TryRead throws here too, although "{}" never mentions the field: false is kept for bad
        // text, not for a bad record type.
        Assert.Throws<NotSupportedException>(() => JsonRecords.TryRead<WithDate>("{}", out _));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_number_JSON_cannot_hold_is_refused_on_writing(double value)
    {
        var error = Assert.Throws<ArgumentException>(() => JsonRecords.Write(new WithDouble { value = value }));
        // The message has to name the field, which here is called value.
        Assert.Contains("value", error.Message);
    }

    [Theory]
    [InlineData("""{"version":"3.1","bodies":[{"data":[{"token":"a"}]}]}""")]
    [InlineData("""{"version":{"major":3},"bodies":[{"data":[{"token":"a"}]}]}""")]
    [InlineData("""{"version":3.5,"headers":null,"bodies":[{"data":[{"token":"a"}]}]}""")]
    [InlineData("""{"headers":{"h":1},"bodies":[{"data":[{"token":"a"}]}]}""")]
    [InlineData("""{"headers":[1,"x",[]],"bodies":[{"data":[{"token":"a"}]}]}""")]
    [InlineData("""{"bodies":[{"data":[{"token":"a"},{"token":{"x":[1]}}]}]}""")]
    [InlineData("""{"bodies":[{"data":[{"token":"a"},7,"x",[],null]}]}""")]
    [InlineData("""{"bodies":[{"data":[{"token":"a"}]},{"data":"none"}]}""")]
    [InlineData("""{"bodies":[{"data":[{"token":"a"}]},42,[[{}]],{"data":[{"token":false}]}]}""")]
    [InlineData("""{"version":"x","headers":{},"bodies":[{"data":[{"token":"a"},[]]},{"data":{}}],"extra":{"deep":[1]}}""")]
    public void Parts_of_an_answer_that_are_not_used_do_not_reject_it(string json)
    {
        var answer = JsonRecords.Read<Answer>(json);

        // No row carries a usable version: it is missing, a text, an object or 3.5, so the default
        // 0 remains.
        Assert.Equal(0, answer.version);
        // One unfit element drops the whole list: [1,"x",[]] gives null, not an empty list.
        Assert.Null(answer.headers);
        // Elements after the first are passed over whatever they are, so
        // [{"token":"a"},7,"x",[],null] gives a single token.
        var body = Assert.Single(answer.bodies!);
        Assert.Equal("a", Assert.Single(body.data!).token);
    }

    [Fact]
    public void The_used_parts_of_an_answer_are_still_read_by_the_rules()
    {
        var answer = JsonRecords.Read<Answer>("""{"version":3,"headers":[{},{}],"bodies":[{"data":[]}]}""");
        Assert.Equal(3, answer.version);
        Assert.Equal(2, answer.headers!.Count);
        // An empty array has no first item and reads as an empty list, not as an error.
        Assert.Empty(Assert.Single(answer.bodies!).data!);

        // A first record of the wrong shape is refused, and the error names the place.
        var error = Assert.Throws<FormatException>(() =>
            JsonRecords.Read<Answer>("""{"bodies":[{"data":[{"token":{"a":1}},{"token":"b"}]}]}"""));
        // The path starts with the record type's name and adds each field and index on the way
        // down. JsonFirstItem does not loosen the rules for the item that is read.
        Assert.Equal("Answer.bodies[0].data[0].token: expected text, found object.", error.Message);
        error = Assert.Throws<FormatException>(() => JsonRecords.Read<Answer>("""{"bodies":[{"data":{}}]}"""));
        Assert.Equal("Answer.bodies[0].data: expected an array, found object.", error.Message);

        // Text that is not JSON is refused, also inside a part that is passed over.
        Assert.False(JsonRecords.TryRead<Answer>("""{"bodies":[{"data":[{"token":"a"}]},{"data":[}]}""", out _));
        // JsonSkipMismatch on version forgives a value of the wrong kind, but "tru" is no JSON
        // value at all.
        Assert.False(JsonRecords.TryRead<Answer>("""{"version":tru,"bodies":[{"data":[{"token":"a"}]}]}""", out _));

        // Writing writes every element.
        var two = new Answer { bodies = [new AnswerBody { data = [new TokenData { token = "a" }, new TokenData()] }, new AnswerBody()] };
        // JsonFirstItem does not shorten the output: both bodies and both tokens are written, with
        // null lists as [].
        Assert.Equal("""{"version":0,"headers":[],"bodies":[{"data":[{"token":"a"},{"token":""}]},{"data":[]}]}""", JsonRecords.Write(two));
    }

    /// <summary>
    /// Twenty digits, too large even for a long, so the same number overflows int, long and enum
    /// fields; a double takes it only until e400 is added.
    /// </summary>
    private const string Secret = "31415926535897932384";

    [Theory]
    [InlineData("{\"count\":" + Secret + "}", "Everything.count: the number does not fit Int32.")]
    [InlineData("{\"count\":-" + Secret + ".5}", "Everything.count: the number does not fit Int32.")]
    [InlineData("{\"count\":\"" + Secret + "\"}", "Everything.count: expected a number, found string.")]
    [InlineData("{\"big\":" + Secret + "}", "Everything.big: the number does not fit Int64.")]
    [InlineData("{\"flag\":" + Secret + "}", "Everything.flag: expected true or false, found number.")]
    [InlineData("{\"mood\":" + Secret + "}", "Everything.mood: the number does not fit Int32.")]
    [InlineData("{\"ratio\":" + Secret + "e400}", "Everything.ratio: the number does not fit Double.")]
    [InlineData("{\"numbers\":[1," + Secret + "]}", "Everything.numbers[1]: the number does not fit Int32.")]
    [InlineData("{\"numbers\":\"" + Secret + "\"}", "Everything.numbers: expected an array, found string.")]
    [InlineData("{\"scores\":{\"a\":" + Secret + "}}", "Everything.scores.a: the number does not fit Int32.")]
    [InlineData("{\"player\":{\"id\":" + Secret + "}}", "Everything.player.id: the number does not fit Int32.")]
    [InlineData("{\"player\":\"" + Secret + "\"}", "Everything.player: expected an object, found string.")]
    [InlineData("{\"text\":[\"" + Secret + "\"]}", "Everything.text: expected text, found array.")]
    [InlineData(Secret, "Everything: expected an object, found number.")]
    [InlineData("{\"count\":" + Secret, "The text is not valid JSON (line 1, byte 29).")]
    [InlineData("{\"text\":\"" + Secret + "\" " + Secret + "}", "The text is not valid JSON (line 1, byte 31).")]
    [InlineData("t" + Secret, "The text is not valid JSON (line 1, byte 1).")]
    [InlineData("{\"text\":\"a\"}\n" + Secret, "The text is not valid JSON (line 2, byte 0).")]
    public void Errors_name_the_place_and_the_kind_never_the_value(string json, string expected)
    {
        var error = Assert.Throws<FormatException>(() => JsonRecords.Read<Everything>(json));

        // Lines count from 1 and bytes from 0. In the unclosed count case, 9 bytes of {"count":
        // and 20 digits put the end of the text at byte 29.
        Assert.Equal(expected, error.Message);
        // Nothing of the value, in the message or in any inner exception.
        Assert.DoesNotContain("14159", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_characters_are_refused_like_any_text_that_is_not_JSON()
    {
        // The lone surrogate stands in the text itself, which therefore cannot be turned into
        // valid UTF-8, and IsJson refuses it as well.
        var unpaired = "{\"token\":\"a" + '\ud800' + "\"}";
        Assert.False(JsonRecords.TryRead<TokenData>(unpaired, out _));
        Assert.False(JsonRecords.IsJson(unpaired));
        // Here the surrogate is written as an escape, so the text around it is plain ASCII and the
        // fault shows only when the token is decoded; that is why the message can name the field.
        var error = Assert.Throws<FormatException>(() => JsonRecords.Read<TokenData>("{\"token\":\"a\\ud800\"}"));
        Assert.Equal("TokenData.token: the text is not valid Unicode.", error.Message);
    }
}
