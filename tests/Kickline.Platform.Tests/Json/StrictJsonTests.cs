/*
 * Holds StrictJson to its contract: a text is either refused whole, with a reason and a null
 * result, or accepted and readable to the end. TryParse and TryParseNode get the same texts and
 * must agree, down to the wording of the error. The other tests cover broken encodings, the byte
 * limit and the relaxed rules.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kickline.Platform.Tests.Json;

public class StrictJsonTests
{
    /// <summary>
    /// The nested arrays are 65 deep, one more than the default depth of 64 in System.Text.Json.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // text, a word of the reason
        { """{"a":1,"a":2}""", "Duplicate" },
        { """[{"x":{"b":1,"b":2}}]""", "Duplicate" },
        { """{"a":"\ud800"}""", "lone surrogate" },
        { """{"a":"x\udc00y"}""", "lone surrogate" },
        { """{"a":"\ude00\ud83d"}""", "lone surrogate" },
        { """{"\ud800":1}""", "lone surrogate" },
        { new string('[', 65) + new string(']', 65), "depth" },
        { """{"a":1,}""", "" },
        { """{"a":1} // note""", "" },
        { """{"a":1} {"b":2}""", "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_document_with_a_fault_anywhere_is_refused_at_the_door_with_its_reason(string text, string word)
    {
        Assert.False(StrictJson.TryParse(text, out var document, out string error));
        Assert.Null(document);
        Assert.Contains(word, error, StringComparison.OrdinalIgnoreCase);
        Assert.False(StrictJson.TryParseNode(text, out var node, out string nodeError));
        Assert.Null(node);
        Assert.Equal(error, nodeError);
    }

    [Fact]
    public void Text_that_is_no_unicode_is_refused_whether_escaped_or_not()
    {
        // Built here: a theory's data would pass through a serialiser that mends the lone surrogate.
        string raw = "{\"a\":\"" + '\ud800' + "\"}";
        Assert.False(StrictJson.TryParseNode(raw, out _, out string error));
        Assert.Contains("lone surrogate", error);

        // The byte 0xFF cannot occur in UTF-8, so the byte overload has to check the encoding
        // itself.
        byte[] bytes = [.. "{\"a\":\""u8, 0xFF, .. "\"}"u8];
        Assert.False(StrictJson.TryParse(bytes, out _, out error));
        Assert.Contains("UTF-8", error);
    }

    [Fact]
    public void The_size_limit_counts_bytes_and_the_relaxed_rules_take_comments_and_trailing_commas()
    {
        var small = new StrictJsonRules { MaxBytes = 10 };
        Assert.True(StrictJson.TryParse("""{"a":"é"}""", out _, out _, small));     // 10 bytes
        // Ten characters but twelve bytes, as each é takes two: a limit counting characters would
        // let it through.
        Assert.False(StrictJson.TryParse("""{"a":"éé"}""", out _, out string error, small));
        Assert.Contains("larger than 10 bytes", error);

        const string byHand = "{ // a note\n \"a\": [1, 2,], }";
        // The same text must fail under the default rules, which shows that Relaxed is what admits
        // it.
        Assert.False(StrictJson.TryParseNode(byHand, out _, out _));
        Assert.True(StrictJson.TryParseNode(byHand, out var node, out _, new StrictJsonRules { Relaxed = true }));
        Assert.Equal("""{"a":[1,2]}""", node!.ToJsonString());
    }

    [Fact]
    public void What_passes_reads_whole_with_every_accessor()
    {
        // A raw literal keeps the backslashes, so the parser meets the escapes themselves: a valid
        // surrogate pair and a NUL.
        const string text = """{"name":"Zoë \ud83d\ude00 \u0000","list":[{"k":"v"},{"k":"w"}],"n":null}""";
        Assert.True(StrictJson.TryParse(text, out var document, out _));
        using (document)
        {
            Assert.Equal("Zoë \U0001F600 \0", document.RootElement.GetProperty("name").GetString());
            foreach (var p in document.RootElement.EnumerateObject()) Assert.NotEmpty(p.Name);
        }
        Assert.True(StrictJson.TryParseNode(text, out var node, out _));
        var obj = Assert.IsType<JsonObject>(node);
        Assert.Equal("w", obj["list"]![1]!["k"]!.GetValue<string>());
        Assert.True(obj.ContainsKey("n"));
        // The literal null parses to a null node, so success must be read from the return value,
        // not from the node.
        Assert.True(StrictJson.TryParseNode("null", out var none, out _));
        Assert.Null(none);
        Assert.True(StrictJson.TryParse(Encoding.UTF8.GetBytes(text), out JsonDocument? fromBytes, out _));
        fromBytes.Dispose();
    }
}
