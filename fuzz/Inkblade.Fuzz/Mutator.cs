/*
 * Turns a byte array into a damaged version of it and a short text saying what was done. Mutate
 * draws one to three damage kinds and passes each to Apply, the result of one being the input of
 * the next. Kinds 0 to 7 work on raw bytes or decoded text; kinds 8 to 13 parse the input as JSON,
 * list its nodes, change one and write the tree out again, falling back to a kind from 0 to 7 when
 * the input cannot be read that way. One seeded generator makes the choices, so the order of its
 * draws is part of what a seed reproduces.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Inkblade.Fuzz;

/// <summary>
/// Damages a file the ways files get damaged or forged: flipped bits, cuts, invalid UTF-8, nulls, wrong types,
/// absurd numbers, deep nesting, endless repeats. Seeded, so a run is repeated exactly.
/// </summary>
public sealed partial class Mutator(int seed)
{
    /// <summary>
    /// Shared by all the choices and never reset: adding, removing or reordering a draw changes the
    /// later damages of the same seed, and a second Mutate call goes on where the first stopped.
    /// </summary>
    readonly Random _rng = new(seed);

    /// <summary>No damaged input grows past this (well over every loader's own limit).</summary>
    public const int MaxOutputBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Order matters: kind 10 draws from the first four entries by index, kind 6 from the whole
    /// table. The entries are text, so a spelling such as "-0" reaches the file as written.
    /// </summary>
    static readonly string[] Numbers =
    {
        "1e39", "3.4e38", "-3.4e38", "2147483648", "-2147483649", "9223372036854775808", "1e308", "-1e308",
        "4e-320", "0", "-0", "17000", "2000000000", "1e9", "-1", "0.5",
    };

    static readonly byte[][] BadUtf8 =
    {
        new byte[] { 0x80 }, new byte[] { 0xFF }, new byte[] { 0xC0, 0xAF }, new byte[] { 0xED, 0xA0, 0x80 },
        new byte[] { 0xF4, 0x90, 0x80, 0x80 }, new byte[] { 0xE2, 0x82 },
    };

    /// <summary>One to three damages to <paramref name="input"/>, and what they were.</summary>
    public (byte[] bytes, string how) Mutate(byte[] input)
    {
        // The caller's array is not written to: bit flips work on a clone and the other kinds
        // build new arrays. When a damage finds nothing to do, the same array can come back.
        var bytes = input;
        var how = new StringBuilder();
        int n = 1 + _rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            int kind = _rng.Next(14);
            bytes = Apply(kind, bytes, out var what);
            // Applied after each damage, so the next one starts from 8 MB at most. The cut goes by
            // byte count and may split a character or a JSON token.
            if (bytes.Length > MaxOutputBytes) { bytes = bytes[..MaxOutputBytes]; what += " (cut to the largest input)"; }
            if (how.Length > 0) how.Append(", ");
            how.Append(what);
        }
        return (bytes, how.ToString());
    }

    /// <summary>
    /// Handles kinds 0 to 7 itself and sends the rest to Structured, whose fallback calls back with
    /// a kind below 8, so the two cannot call each other endlessly.
    /// </summary>
    byte[] Apply(int kind, byte[] b, out string what)
    {
        switch (kind)
        {
            case 0:
                {
                    var c = (byte[])b.Clone();
                    int flips = 1 + _rng.Next(8);
                    // Two flips may hit the same bit and cancel out. Empty input has no position
                    // to draw, hence the length test in the loop.
                    for (int i = 0; i < flips && c.Length > 0; i++) c[_rng.Next(c.Length)] ^= (byte)(1 << _rng.Next(8));
                    what = $"{flips} bit flips";
                    return c;
                }
            case 1:
                what = "cut short";
                // The kept length is 0 to Length - 1, so at least one byte is lost.
                return b.Length == 0 ? b : b[.._rng.Next(b.Length)];
            case 2:
                {
                    var bad = BadUtf8[_rng.Next(BadUtf8.Length)];
                    // inside a string most of the time: that is where a text field's bad byte sits
                    int at = PickInsideString(b);
                    what = $"invalid UTF-8 {Convert.ToHexString(bad)} at {at}";
                    return Insert(b, at, bad);
                }
            case 3:
                {
                    int at = b.Length == 0 ? 0 : _rng.Next(b.Length);
                    // Clipped to the end of the input: at 90 of 100 bytes, a draw of 30 deletes
                    // 10. Empty input gives a length of 0.
                    int len = Math.Min(b.Length - at, 1 + _rng.Next(64));
                    what = $"{len} bytes deleted at {at}";
                    return b[..at].Concat(b[(at + len)..]).ToArray();
                }
            case 4:
                {
                    if (b.Length == 0) { what = "nothing to repeat"; return b; }
                    int at = _rng.Next(b.Length);
                    int len = Math.Min(b.Length - at, 1 + _rng.Next(200));
                    int times = 1 + _rng.Next(_rng.Next(2) == 0 ? 4 : 2000);
                    what = $"{len} bytes at {at} repeated {times} times";
                    var piece = b[at..(at + len)];
                    var list = new List<byte>(b.Length + piece.Length * times);
                    list.AddRange(b[..at]);
                    for (int i = 0; i < times; i++) list.AddRange(piece);
                    // The tail starts at the piece, not after it, so the piece itself follows its
                    // copies: "abc" with at 1, len 1 and times 2 becomes "abbbc".
                    list.AddRange(b[at..]);
                    return list.ToArray();
                }
            case 5:
                what = "byte-order mark";
                return new byte[] { 0xEF, 0xBB, 0xBF }.Concat(b).ToArray();
            case 6:
                {
                    // Decoding turns malformed bytes into U+FFFD, so invalid UTF-8 from an earlier
                    // damage does not survive this kind. Match positions count characters, not
                    // bytes, so the splice must be made on the text.
                    var text = Encoding.UTF8.GetString(b);
                    var matches = NumberToken().Matches(text);
                    if (matches.Count == 0) { what = "no number to change"; return b; }
                    var m = matches[_rng.Next(matches.Count)];
                    var v = Numbers[_rng.Next(Numbers.Length)];
                    what = $"number {m.Value} made {v}";
                    return Encoding.UTF8.GetBytes(text[..m.Index] + v + text[(m.Index + m.Length)..]);
                }
            case 7:
                {
                    // Gives 65 to 164 or 10,000 to 109,999, both past the default depth limit of
                    // 64 in System.Text.Json.
                    int depth = _rng.Next(2) == 0 ? 65 + _rng.Next(100) : 10_000 + _rng.Next(100_000);
                    int at = PickValueStart(b);
                    what = $"nesting {depth} deep at {at}";
                    // The comma keeps an array well formed: at depth 2, [1] becomes [[[]],1].
                    // After a colon it does not: {"a":1} becomes {"a":[[]],1}.
                    return Insert(b, at, Encoding.ASCII.GetBytes(new string('[', depth) + new string(']', depth) + ","));
                }
            default:
                return Structured(kind, b, out what);
        }
    }

    /// <summary>Changes that keep the file JSON: a value made null, another type, huge, or an element repeated.</summary>
    byte[] Structured(int kind, byte[] b, out string what)
    {
        // the tree is read lazily: a bad byte an earlier damage left can surface anywhere in it
        try { return StructuredOrThrow(kind, b, out what); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Starts again from b, which the failed attempt left as it was; only the random draws
            // it made are spent.
            return Apply(_rng.Next(8), b, out what);
        }
    }

    byte[] StructuredOrThrow(int kind, byte[] b, out string what)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(b, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return Apply(_rng.Next(8), b, out what);
        }
        // The JSON literal null parses to a null reference, which has no node to change.
        if (root == null) return Apply(_rng.Next(8), b, out what);
        // The key is a string under an object and an int index under an array; the casts at the
        // end rely on that pairing.
        var nodes = new List<(JsonNode? parent, object key, JsonNode? node)>();
        Walk(null, "", root, nodes, 0);
        if (nodes.Count == 0) return Apply(_rng.Next(8), b, out what);
        var (parent, key, node) = nodes[_rng.Next(nodes.Count)];
        string where = Path(parent, key);
        JsonNode? replacement;
        switch (kind)
        {
            case 8: replacement = null; what = $"{where} made null"; break;
            case 9:
                {
                    var options = new Func<JsonNode?>[] { () => new JsonObject(), () => new JsonArray(), () => JsonValue.Create(""), () => JsonValue.Create(true), () => JsonValue.Create(0), () => JsonValue.Create("#zz") };
                    replacement = options[_rng.Next(options.Length)]();
                    what = $"{where} made {replacement?.ToJsonString() ?? "null"}";
                    break;
                }
            case 10:
                replacement = JsonNode.Parse(Numbers[_rng.Next(4)]);
                what = $"{where} made {replacement!.ToJsonString()}";
                break;
            case 11:
                replacement = JsonValue.Create(_rng.Next(2) == 0 ? new string('x', 1 << 20) : "a\nerror: forged\u0000\u001b[31m");
                what = $"{where} made a long or control-character text";
                break;
            case 12:
                {
                    // an array entry (the array itself when the node is one) repeated many times
                    var array = node as JsonArray ?? parent as JsonArray;
                    if (array == null || array.Count == 0) { what = "no array to repeat"; return b; }
                    var item = array[_rng.Next(array.Count)];
                    int times = 1 + _rng.Next(20_000);
                    // past the largest file any loader takes there is nothing new to learn, only memory to spend
                    int itemBytes = Math.Max(1, item?.ToJsonString().Length ?? 4);
                    // With an entry of 1,000 characters, at most 8,388 copies are added; one
                    // larger than the limit is still added once.
                    times = Math.Min(times, Math.Max(1, MaxOutputBytes / itemBytes));
                    // A JsonNode can have only one parent, so each copy must be a clone. A null
                    // entry is added as JSON null.
                    for (int i = 0; i < times; i++) array.Add(item?.DeepClone());
                    what = $"an entry of an array repeated {times} times";
                    return Encoding.UTF8.GetBytes(root.ToJsonString());
                }
            default:
                // Kind 13 can remove only an object's member; an array entry or the root is made
                // null instead.
                if (parent is JsonObject po && key is string k) { po.Remove(k); what = $"{where} removed"; return Encoding.UTF8.GetBytes(root.ToJsonString()); }
                replacement = null; what = $"{where} made null"; break;
        }
        // The root has no parent to assign through, so the replacement becomes the whole document.
        if (parent == null) return Encoding.UTF8.GetBytes(replacement?.ToJsonString() ?? "null");
        if (parent is JsonObject o) o[(string)key] = replacement;
        else if (parent is JsonArray a) a[(int)key] = replacement;
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    static void Walk(JsonNode? parent, object key, JsonNode? node, List<(JsonNode?, object, JsonNode?)> into, int depth)
    {
        // Added before the depth test, so nodes down to depth 41 are listed but nothing below them
        // is; the test bounds the recursion.
        into.Add((parent, key, node));
        if (depth > 40) return;
        if (node is JsonObject o) foreach (var (k, v) in o.ToList()) Walk(o, k, v, into, depth + 1);
        else if (node is JsonArray a) for (int i = 0; i < a.Count; i++) Walk(a, i, a[i], into, depth + 1);
    }

    static string Path(JsonNode? parent, object key) => parent == null ? "the root" : $"{parent.GetPath()}[{key}]";

    /// <summary>
    /// Three times in four picks the position after a quote, opening or closing; otherwise any
    /// byte. A final quote gives b.Length, which Insert treats as an append.
    /// </summary>
    int PickInsideString(byte[] b)
    {
        var quotes = new List<int>();
        for (int i = 0; i < b.Length; i++) if (b[i] == '"') quotes.Add(i + 1);
        if (quotes.Count == 0 || _rng.Next(4) == 0) return b.Length == 0 ? 0 : _rng.Next(b.Length);
        return quotes[_rng.Next(quotes.Count)];
    }

    /// <summary>
    /// Picks the position after a colon or an opening bracket, also one within a string, or the
    /// front when there is none.
    /// </summary>
    int PickValueStart(byte[] b)
    {
        var starts = new List<int>();
        for (int i = 0; i < b.Length; i++) if (b[i] == ':' || b[i] == '[') starts.Add(i + 1);
        return starts.Count == 0 ? 0 : starts[_rng.Next(starts.Count)];
    }

    static byte[] Insert(byte[] b, int at, byte[] what) => b[..at].Concat(what).Concat(b[at..]).ToArray();

    /// <summary>
    /// Takes sign, fraction and exponent as one token, so -1.5e3 is replaced whole. Digits inside
    /// strings and names match too.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex NumberToken();
}
