/*
 * Feeds random and mutated JSON bodies to JsonReader by two routes: parsing to a JsonValue that
 * Walk then reads all through, and reading into each of five answer records through Check. Most
 * assertions are weak on purpose of the input, which may be anything; the main demand is that no
 * call throws, since an exception in a sample fails the test.
 */
using CsCheck;

namespace Kestrune.Tests.Parsers;

/// <summary>
/// The engine's JSON reader, which reads every answer of the account server, under random and mutated
/// bodies: a value or Undefined, a record or its reason; no exception, whatever is walked or read.
/// </summary>
public sealed class JsonRecordReaderProperties
{
    private const string Login = """{"status":1,"user":{"id":7,"first_name":"Ada","last_name":"L","email":"ada@example.com"},"description":null}""";
    private const string Refusal = """{"status":0,"description":"Wrong email or password.","loggedIn":true}""";
    private const string Nested = """{"a":[1,2,{"b":[true,false,null,"x",1.5e3]}],"c":{"d":{"e":"f"}}}""";

    [Fact]
    public void AnyBodyParsesToAValueThatCanBeWalkedAndReadWithoutAnException()
    {
        ParserRun.Bounded(() => InputGen.TextFor(Login, Refusal, Nested).Sample(body =>
        {
            var value = JsonReader.Parse(body);
            Walk(value, depth: 0);
            // The quick check on the raw text must agree with the full parse, also for bodies that
            // do not parse.
            Assert.Equal(value.IsObject, JsonReader.IsObject(body));
        }, iter: 3000));
    }

    [Fact]
    public void AnyBodyReadsAsEachAnswerRecordOrSaysWhyNot()
    {
        ParserRun.Bounded(() => InputGen.TextFor(Login, Refusal, Nested).Sample(body =>
        {
            Check<LoginResponse>(body);
            Check<RegisterResponse>(body);
            Check<StatusResponse>(body);
            Check<UserResponse>(body);
            Check<ServerResponse>(body);
        }, iter: 2000));
    }

    private static void Check<T>(string body)
    {
        if (JsonReader.TryRead<T>(body, out var record, out var error))
        {
            Assert.NotNull(record);
        }
        else
        {
            Assert.False(string.IsNullOrWhiteSpace(error), typeof(T).Name + " refused without a reason");
        }

        // Reads the record again from the parsed value, the other overload. Its result is
        // discarded, so only an exception can fail here.
        var parsed = JsonReader.Parse(body);
        if (parsed.IsObject)
        {
            _ = JsonReader.TryRead<T>(parsed, out _, out _);
        }
    }

    private static void Walk(JsonValue value, int depth)
    {
        _ = value.Kind;
        _ = value.ToCompactJson();
        _ = value.GetString("fallback");
        // The single | evaluates each getter even after one has succeeded; with || the later ones
        // would be skipped.
        _ = value.TryGetInt32(out _) | value.TryGetInt64(out _) | value.TryGetDouble(out _) | value.TryGetSingle(out _) | value.TryGetBoolean(out _);
        // Bounds the recursion on deeply nested bodies. A value at depth 65 has still had its own
        // getters called, but its children are not visited.
        if (depth > 64)
        {
            return;
        }

        if (value.IsObject)
        {
            foreach (var key in value.Keys)
            {
                Walk(value[key], depth + 1);
            }

            // Many objects here have no such key, so this also exercises the lookup of a missing
            // one.
            _ = value["status"];
        }
        else if (value.IsArray)
        {
            foreach (var item in value.Items)
            {
                Walk(item, depth + 1);
            }

            // One past the last item: index 3 for an array of three, 0 for an empty one. The read
            // must not throw.
            _ = value[value.Count];
        }
    }
}
