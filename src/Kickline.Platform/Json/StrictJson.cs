using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

// This file is also compiled into the ranking server, which references no project of ours; there the
// reader is its own internal copy, so that a program holding both assemblies sees one public type.
namespace Kickline.Platform;

/// <summary>What outside JSON may be: its size, its depth, and whether comments and trailing commas pass.</summary>
#if STRICT_JSON_INTERNAL
internal
#else
public
#endif
sealed record StrictJsonRules
{
    public static readonly StrictJsonRules Default = new();

    /// <summary>The largest document, in UTF-8 bytes.</summary>
    public int MaxBytes { get; init; } = 1024 * 1024;

    /// <summary>The deepest nesting of objects and arrays.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>Comments are skipped and a comma may close an object or an array (files people write by hand).</summary>
    public bool Relaxed { get; init; }
}

/// <summary>
/// The one door for JSON that comes from outside (a reply, a remote setting, a file, a form field): the whole
/// document is read and checked before anything uses it, so that a fault is one reason at the door and never
/// an exception later, where a value is read. Refused: a document over the size or depth limit, a syntax
/// error, a key given twice in one object, a text that is no valid Unicode (an escaped lone surrogate, or
/// bytes that are no UTF-8). What passes can be read with any accessor of System.Text.Json without a throw.
/// </summary>
#if STRICT_JSON_INTERNAL
internal
#else
public
#endif
static class StrictJson
{
    private static readonly UTF8Encoding Utf8Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a document from UTF-8 bytes; none, with the reason, when it is refused.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> utf8, [NotNullWhen(true)] out JsonDocument? document, out string error, StrictJsonRules? rules = null)
    {
        rules ??= StrictJsonRules.Default;
        document = null;
        if (!Check(utf8.Span, rules, out error)) return false;
        try
        {
            document = JsonDocument.Parse(utf8, DocumentOptions(rules));
            return true;
        }
        catch (JsonException ex)
        {
            error = Reason(ex);
            return false;
        }
    }

    /// <summary>Reads a document from text; none, with the reason, when it is refused.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out JsonDocument? document, out string error, StrictJsonRules? rules = null)
    {
        document = null;
        return ToUtf8(text, rules ?? StrictJsonRules.Default, out var bytes, out error) && TryParse(bytes, out document, out error, rules);
    }

    /// <summary>Reads a document from text as a node tree; none, with the reason, when it is refused (a JSON null is a null node).</summary>
    public static bool TryParseNode(string? text, out JsonNode? node, out string error, StrictJsonRules? rules = null)
    {
        node = null;
        return ToUtf8(text, rules ?? StrictJsonRules.Default, out var bytes, out error) && TryParseNode(bytes, out node, out error, rules);
    }

    /// <summary>Reads a document from UTF-8 bytes as a node tree; none, with the reason, when it is refused (a JSON null is a null node).</summary>
    public static bool TryParseNode(ReadOnlySpan<byte> utf8, out JsonNode? node, out string error, StrictJsonRules? rules = null)
    {
        rules ??= StrictJsonRules.Default;
        node = null;
        if (!Check(utf8, rules, out error)) return false;
        try
        {
            // The node tree is built eagerly, and the duplicate check runs as it is built.
            node = JsonNode.Parse(utf8, documentOptions: DocumentOptions(rules));
            return true;
        }
        catch (JsonException ex)
        {
            error = Reason(ex);
            return false;
        }
    }

    private static JsonDocumentOptions DocumentOptions(StrictJsonRules rules) => new()
    {
        MaxDepth = rules.MaxDepth,
        AllowTrailingCommas = rules.Relaxed,
        CommentHandling = rules.Relaxed ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    private static bool ToUtf8(string? text, StrictJsonRules rules, out byte[] bytes, out string error)
    {
        bytes = [];
        error = "";
        if (text is null)
        {
            error = "no text";
            return false;
        }
        // A UTF-16 unit is at most 3 UTF-8 bytes: a text this long is over the limit before it is encoded.
        if (text.Length > rules.MaxBytes)
        {
            error = $"larger than {rules.MaxBytes} bytes";
            return false;
        }
        try
        {
            bytes = Utf8Strict.GetBytes(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            error = "the text holds a lone surrogate";
            return false;
        }
    }

    // Syntax, depth, and every key and text value unescaped once: the library's unescaping refuses a lone
    // surrogate, and the UTF-8 check refuses bytes the reader passes through unread.
    private static bool Check(ReadOnlySpan<byte> utf8, StrictJsonRules rules, out string error)
    {
        error = "";
        if (utf8.Length > rules.MaxBytes)
        {
            error = $"larger than {rules.MaxBytes} bytes";
            return false;
        }
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            MaxDepth = rules.MaxDepth,
            AllowTrailingCommas = rules.Relaxed,
            CommentHandling = rules.Relaxed ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
        });
        byte[]? buffer = null;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                ReadOnlySpan<byte> value = reader.ValueSpan;
                if (reader.ValueIsEscaped)
                {
                    // Unescaped, a text is never longer than as written.
                    if (buffer is null || buffer.Length < value.Length)
                    {
                        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
                        buffer = ArrayPool<byte>.Shared.Rent(Math.Max(256, value.Length));
                    }
                    int written = reader.CopyString(buffer);
                    value = buffer.AsSpan(0, written);
                }
                if (!Utf8.IsValid(value))
                {
                    error = $"a {(reader.TokenType == JsonTokenType.PropertyName ? "key" : "text")} is not valid UTF-8 (at byte {reader.TokenStartIndex})";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException ex)
        {
            error = Reason(ex);
            return false;
        }
        catch (InvalidOperationException)
        {
            error = $"a {(reader.TokenType == JsonTokenType.PropertyName ? "key" : "text")} holds a lone surrogate (at byte {reader.TokenStartIndex})";
            return false;
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Reason(JsonException ex) => ex.Message;
}
