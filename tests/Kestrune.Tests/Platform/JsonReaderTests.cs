/*
 * Pins down how JSON text turns into a tree of values and how that tree fills records. The first
 * tests stay on the tree: Parse or TryParse gives a root whose indexers, Keys and TryGet methods
 * answer a wrong question with an empty result instead of an exception. The later tests go through
 * TryRead, which makes a new record, and TryFill, which writes into an existing one, mostly with
 * Person as the target. Field errors are compared as whole strings, so rewording a message in the
 * reader breaks these tests.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Platform;

public class JsonReaderTests
{
    public enum Shade { Light = 1, Dark = 2 }

    /// <summary>
    /// The members cover public fields, an enum, a nested record, a list, an array, a settable
    /// property and a getter-only one. Initial values matter here: a member the text leaves out
    /// must keep them.
    /// </summary>
    public class Person
    {
        public int id;
        public string? first_name;
        /// <summary>
        /// Neither null nor empty, so a test can tell a member the reader skipped from one it
        /// cleared.
        /// </summary>
        public string email = "unset";
        public bool active;
        public float score = 2.5f;
        public Shade shade = Shade.Light;
        public Person? friend;
        public List<string>? tags;
        public int[]? numbers;
        public string Nickname { get; set; } = "";
        /// <summary>
        /// Has no setter, so a text that names it must be passed over like an unknown member and
        /// must not fail the read.
        /// </summary>
        public string ReadOnlyName => "fixed";
    }

    /// <summary>
    /// The whole text must be well formed and its root an object: a trailing comma or a cut-off
    /// member is refused, while spaces around the object are accepted.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("not json", false)]
    [InlineData("{\"a\":", false)]
    [InlineData("{\"a\":1,}", false)]
    [InlineData("[1,2]", false)]
    [InlineData("\"text\"", false)]
    [InlineData("42", false)]
    [InlineData("null", false)]
    [InlineData("{}", true)]
    [InlineData(" {\"status\": 1} ", true)]
    public void TellsWhetherTextIsAnObject(string text, bool isObject)
    {
        Assert.Equal(isObject, JsonReader.IsObject(text));
        // Parse receives the malformed rows too, so it has to return a value whose IsObject is
        // false and may not throw.
        Assert.Equal(isObject, JsonReader.Parse(text).IsObject);
    }

    [Fact]
    public void UnreadableTextIsAResultWithAReason()
    {
        Assert.False(JsonReader.TryParse("{\"a\": tru}", out var root, out var error));
        // A failed parse still hands out a usable root of kind Undefined, so a caller that indexes
        // it gets no null reference.
        Assert.Equal(JsonKind.Undefined, root.Kind);
        Assert.StartsWith("the text is not valid JSON at line 1", error);
        // Null is valid input for TryParse and gets its own reason rather than an
        // ArgumentNullException.
        Assert.False(JsonReader.TryParse(null, out _, out error));
        Assert.Equal("the text is empty", error);
        // Deep nesting past the limit is refused, not a stack overflow.
        var deep = new string('[', 5000) + new string(']', 5000);
        // The brackets match, so the text is well-formed JSON and depth is the one ground for
        // refusing it.
        Assert.False(JsonReader.TryParse(deep, out _, out _));
    }

    [Fact]
    public void ListsKeysInTheOrderOfTheText()
    {
        var root = JsonReader.Parse("{\"zeta\":1,\"alpha\":{\"x\":[]},\"mid\":null,\"zeta\":3}");
        // Four members give three keys. The nested "x" is absent because Keys covers one level,
        // and "mid" is listed although its value is null.
        Assert.Equal(new[] { "zeta", "alpha", "mid" }, root.Keys);
        // A repeated name keeps its first position but answers with its last value.
        Assert.True(root["zeta"].TryGetInt32(out var zeta));
        Assert.Equal(3, zeta);
        // An array and a missing member both give an empty sequence, so callers can loop over Keys
        // without checking the kind first.
        Assert.Empty(JsonReader.Parse("[1]").Keys);
        Assert.Empty(root["missing"].Keys);
    }

    [Fact]
    public void ReadsMembersWithoutThrowingOnTheWrongKind()
    {
        var root = JsonReader.Parse("{\"message\":\"Bad\",\"n\":7,\"f\":1.5,\"list\":[\"a\",2],\"Flag\":true}");
        Assert.Equal("Bad", root["message"].GetString());
        Assert.Equal("", root["Message"].GetString());           // names compare with their case
        Assert.False(root["message"].TryGetInt32(out _));
        Assert.False(root["f"].TryGetInt32(out _));               // 1.5 is not a whole number
        Assert.True(root["f"].TryGetDouble(out var f));
        Assert.Equal(1.5, f);
        Assert.Equal(JsonKind.Array, root["list"].Kind);
        Assert.Equal(2, root["list"].Count);
        // The list holds indexes 0 and 1, so 2 is one past the end and answers Undefined instead
        // of throwing.
        Assert.Equal(JsonKind.Undefined, root["list"][2].Kind);
        // "n" is the number 7. Asking it for a name gives Undefined, and asking Undefined gives
        // Undefined again, so a chain of lookups needs no checks in between.
        Assert.Equal(JsonKind.Undefined, root["n"]["deeper"]["still"].Kind);
        Assert.True(root["Flag"].TryGetBoolean(out var flag) && flag);
    }

    /// <summary>
    /// Spaces go only between tokens, not inside strings. The last row also requires that ë stays a
    /// plain character while the inner quotes stay escaped.
    /// </summary>
    [Theory]
    [InlineData("{\"email\":[\"The email has already been taken.\"]}", "{\"email\":[\"The email has already been taken.\"]}")]
    [InlineData("{ \"a\" : [ 1 , 2 ] ,\n \"b\" : { } }", "{\"a\":[1,2],\"b\":{}}")]
    [InlineData("{\"name\":\"Zoë \\\"Z\\\"\"}", "{\"name\":\"Zoë \\\"Z\\\"\"}")]
    public void WritesValuesBackAsCompactJson(string text, string compact)
    {
        Assert.Equal(compact, JsonReader.Parse(text).ToCompactJson());
    }

    [Fact]
    public void FillsARecordByExactNamesKeepingDefaultsAndIgnoringExtras()
    {
        // "Email" differs from the field only in case, "score" is absent, "ReadOnlyName" cannot be
        // set and "extra" matches nothing. None of these may fail the read.
        const string text = "{\"id\":12,\"first_name\":\"Ada\",\"Email\":\"wrong case\",\"active\":true," +
                            "\"shade\":\"Dark\",\"friend\":{\"id\":3,\"tags\":[\"x\",\"y\"]},\"numbers\":[4,5]," +
                            "\"Nickname\":\"Countess\",\"ReadOnlyName\":\"ignored\",\"extra\":{\"deep\":[1]}}";
        // The error is passed as the assertion message, so a failing run shows the reader's own
        // reason.
        Assert.True(JsonReader.TryRead<Person>(text, out var person, out var error), error);
        Assert.Equal(12, person.id);
        Assert.Equal("Ada", person.first_name);
        Assert.Equal("unset", person.email);
        Assert.True(person.active);
        Assert.Equal(2.5f, person.score);
        Assert.Equal(Shade.Dark, person.shade);
        Assert.Equal("Countess", person.Nickname);
        Assert.NotNull(person.friend);
        Assert.Equal(3, person.friend!.id);
        Assert.Equal(new[] { "x", "y" }, person.friend.tags);
        // The inner object names no friend, so the member keeps its null and the nesting ends
        // there.
        Assert.Null(person.friend.friend);
        Assert.Equal(new[] { 4, 5 }, person.numbers);
    }

    /// <summary>
    /// Each row pairs a text with its exact message: the path, what the field takes, then what was
    /// found. Paths join member names with dots and add zero-based indexes, as in friend.tags[1]; a
    /// failure at the root has no path, as in the last row.
    /// </summary>
    public static TheoryData<string, string> WrongTypedMembers => new()
    {
        { "{\"id\":\"12\"}", "id: expected a whole number in the range of Int32 but found \"12\"" },
        { "{\"id\":1.5}", "id: expected a whole number in the range of Int32 but found 1.5" },
        { "{\"id\":99999999999}", "id: expected a whole number in the range of Int32 but found 99999999999" },
        { "{\"id\":null}", "id: expected a whole number in the range of Int32 but found null" },
        { "{\"active\":1}", "active: expected true or false but found 1" },
        { "{\"email\":5}", "email: expected a string but found 5" },
        { "{\"shade\":\"dark\"}", "shade: expected one of Light, Dark but found \"dark\"" },
        { "{\"shade\":7}", "shade: expected one of Light, Dark but found 7" },
        { "{\"friend\":[]}", "friend: expected an object" },
        { "{\"friend\":{\"tags\":[\"a\",3]}}", "friend.tags[1]: expected a string but found 3" },
        { "[]", "expected an object" },
    };

    [Theory]
    [MemberData(nameof(WrongTypedMembers))]
    public void AWrongTypedMemberMakesTheRecordUnreadableAndNamesTheField(string text, string expectedError)
    {
        Assert.False(JsonReader.TryRead<Person>(text, out var person, out var error));
        // A failed read hands out null, not a partly filled Person.
        Assert.Null(person);
        Assert.Equal(expectedError, error);
    }

    [Fact]
    public void FillingAnExistingRecordIsAllOrNothing()
    {
        var person = new Person { id = 1, email = "kept@example.com" };
        // The good email stands before the bad id on purpose: a reader that wrote members as it
        // met them would already have replaced the email when it reached "x".
        Assert.False(JsonReader.TryFill(JsonReader.Parse("{\"email\":\"new@example.com\",\"id\":\"x\"}"), person, out _));
        Assert.Equal("kept@example.com", person.email);
        Assert.Equal(1, person.id);

        // Null is accepted for friend, a reference member, though the same null is an error for
        // the int id. The text leaves id out, so it stays 1.
        Assert.True(JsonReader.TryFill(JsonReader.Parse("{\"email\":\"new@example.com\",\"friend\":null}"), person, out _));
        Assert.Equal("new@example.com", person.email);
        Assert.Equal(1, person.id);
    }

    [Fact]
    public void ReadsTopLevelListsAndEnumNumbers()
    {
        Assert.True(JsonReader.TryRead<List<string>>("[\"classic\",\"midnight\"]", out var names, out _));
        Assert.Equal(new[] { "classic", "midnight" }, names);
        // The first element gives the enum by its number, 2 for Dark; the empty second one shows
        // that array elements also start from their initial values.
        Assert.True(JsonReader.TryRead<Person[]>("[{\"shade\":2},{}]", out var people, out _));
        Assert.Equal(Shade.Dark, people[0].shade);
        Assert.Equal(Shade.Light, people[1].shade);
        // 0.6 has no exact binary form, so the result must be the same float as the literal 0.6f.
        // The bare 1 shows that a whole number is fine for a float.
        Assert.True(JsonReader.TryRead<float[]>("[0.6, 0.6, 1]", out var scale, out _));
        Assert.Equal(new[] { 0.6f, 0.6f, 1f }, scale);
        Assert.True(JsonReader.TryRead<Dictionary<string, int>>("{\"b\":2,\"a\":1}", out var byName, out _));
        // Compared as a sequence, so the entries must also come out in the order of the text.
        Assert.Equal(new[] { "b", "a" }, byName.Keys);
        Assert.False(JsonReader.TryRead<Dictionary<string, int>>("{\"b\":\"2\"}", out _, out var error));
        // A dictionary key takes the place of a member name in the error path.
        Assert.Equal("b: expected a whole number in the range of Int32 but found \"2\"", error);
    }
}
