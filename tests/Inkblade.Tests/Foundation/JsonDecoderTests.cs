using System.Text;
using MyJson;

namespace Inkblade.Tests.Foundation;

public class JsonDecoderTests
{
    /// <summary>A compact rendering of a decoded value, so a table can state what came out.</summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        double d => "d:" + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        float f => "f:" + f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        string s => "'" + s + "'",
        List<object?> l => "[" + string.Join(",", l.Select(Show)) + "]",
        Dictionary<string, object?> o => "{" + string.Join(",", o.Select(kv => kv.Key + "=" + Show(kv.Value))) + "}",
        _ => "?" + v.GetType().Name,
    };

    [Theory]
    [InlineData("[1,,2]", "[d:1,d:2]")]
    [InlineData("[,1 2,]", "[d:1,d:2]")]
    [InlineData("{\"a\":1} extra", "{a=d:1}")]
    [InlineData("{\"a\":1,\"a\":2}", "{a=d:2}")]
    [InlineData("{\"a\":1 \"b\":2}", "{a=d:1,b=d:2}")]
    [InlineData("  \n [true,false,null]", "[true,false,null]")]
    [InlineData("\"t\\u00e9\\n\\/\\q\"", "'té\n/'")]
    [InlineData("-1.5e2", "d:-150")]
    [InlineData("1.2.3", "d:0")]
    [InlineData("[]", "[]")]
    [InlineData("{\"x\":{\"y\":[{}]}}", "{x={y=[{}]}}")]
    public void Lenient_reading(string text, string expected) => Assert.Equal(expected, Show(JsonDecoder.DecodeText(text)));

    [Theory]
    [InlineData("{\"a\" 1}", "Invalid token; expected ':'", 1)]
    [InlineData("[1,2", "Invalid token", 1)]
    [InlineData("{\"a\":\n\n[1,", "Invalid token", 3)]
    [InlineData("[1,]]", null, 0)]
    [InlineData("]", "Unable to parse value", 1)]
    [InlineData("tru", "Unable to parse value", 1)]
    [InlineData("", "Unable to parse value", 1)]
    [InlineData("\"abc", "Lexical error ocurred", 1)]
    [InlineData("[\"\\u12\"]", "Lexical error ocurred", 1)]
    [InlineData("{1:2}", "Invalid token", 1)]
    public void Malformed_text_gives_none_and_keeps_a_message(string text, string? message, int line)
    {
        var d = new JsonDecoder();
        var v = d.Decode(text);
        if (message == null)
        {
            Assert.NotNull(v); // text after the first value is ignored
            return;
        }
        Assert.Null(v);
        Assert.Equal($"Error: '{message}' at line {line}", d.errorMessage);
    }

    [Fact]
    public void Error_inside_a_member_discards_the_whole_text()
    {
        Assert.Null(JsonDecoder.DecodeText("{\"ok\":[1,2,3],\"bad\":[1,}"));
    }

    [Theory]
    [InlineData('[')]
    [InlineData('{')]
    public void Deep_nesting_is_refused_without_overflowing_the_stack(char open)
    {
        var text = open == '['
            ? new string('[', 100_000) + new string(']', 100_000)
            : string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "1" + new string('}', 100_000);
        var d = new JsonDecoder();
        Assert.Null(d.Decode(text));
        Assert.StartsWith("Error: 'Nesting too deep'", d.errorMessage);
    }

    [Fact]
    public void Nesting_up_to_the_limit_reads()
    {
        int n = JsonDecoder.MaxDepth;
        var v = JsonDecoder.DecodeText(new string('[', n) + "7" + new string(']', n));
        for (int i = 0; i < n; i++) v = Assert.Single(Assert.IsType<List<object?>>(v));
        Assert.Equal(7d, v);
        Assert.Null(JsonDecoder.DecodeText(new string('[', n + 1) + new string(']', n + 1)));
    }

    [Fact]
    public void Long_strings_and_float_mode()
    {
        var big = new string('x', 10_000);
        Assert.Equal(big, JsonDecoder.DecodeText("\"" + big + "\""));
        Assert.Equal("[f:0.5]", Show(new JsonDecoder(true).Decode("[0.5]")));
    }

    [Fact]
    public void Random_garbage_never_throws()
    {
        var rng = new Random(7);
        const string alphabet = "{}[]:,\"\\u0123456789abcdef-+.eEtrunl \n";
        for (int i = 0; i < 2000; i++)
        {
            var sb = new StringBuilder();
            int len = rng.Next(0, 40);
            for (int j = 0; j < len; j++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            _ = JsonDecoder.DecodeText(sb.ToString());
        }
    }
}
