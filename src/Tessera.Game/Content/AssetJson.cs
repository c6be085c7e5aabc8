/*
 * Reads an asset file into a JSON tree and hands out its fields as typed values, so a caller gets
 * either a value of the right kind or an exception that can be shown as it stands. Load is the way
 * in, the constructor being private: it reads, parses, requires an object at the root and walks
 * the whole tree for broken text before it returns. The typed readers then fetch through Required,
 * test the value's kind and build their errors with Fail. They look a field up by its name but
 * report it by the path argument, so the caller must keep the two in step.
 */
using System.Text.Json;
using Tessera.Engine.App;

namespace Tessera.Game.Content;

/// <summary>Reads one JSON asset file; every problem becomes an <see cref="AssetException"/> naming the file and the field.</summary>
internal sealed class AssetJson
{
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private AssetJson(string file, JsonElement root)
    {
        File = file;
        Root = root;
    }

    /// <summary>The file's path relative to the assets folder, as messages name it.</summary>
    public string File { get; }

    public JsonElement Root { get; }

    public static AssetJson Load(string assetsFolder, string relativePath)
    {
        var file = relativePath.Replace('\\', '/');
        var path = Path.Combine(assetsFolder, relativePath);
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A missing file or folder ends here too, since both of those exceptions derive from
            // IOException. The field is null because the problem concerns the whole file.
            throw new AssetException(file, null, $"the file cannot be read ({failure.Message}).", failure);
        }

        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text, s_options);
            // The clone outlives the document, which is disposed as this block ends; an element
            // still tied to it would throw on later reads.
            root = document.RootElement.Clone();
        }
        catch (JsonException failure)
        {
            throw new AssetException(file, null, $"the file is not valid JSON ({failure.Message}).", failure);
        }

        // A bare list or number is valid JSON, but looking up a property on it throws
        // InvalidOperationException, so it is refused before any reader runs.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new AssetException(file, null, "the file must hold one JSON object.");
        }

        var json = new AssetJson(file, root);
        json.CheckTexts(root, null);
        return json;
    }

    /// <summary>
    /// JSON can escape half of a surrogate pair, which no .NET text can hold; such a name or text is refused
    /// here, once, so that no later read of the document can fail outside these messages.
    /// </summary>
    private void CheckTexts(JsonElement element, string? path)
    {
        // Numbers, booleans and null hold no text and need no check. The recursion is bounded, as
        // the parser by default refuses nesting deeper than 64 levels.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        // The path is the enclosing object's, because the field's own name cannot
                        // be put into a message.
                        throw Fail(path, "holds a field name that is not valid Unicode (an unpaired surrogate).");
                    }

                    // For {"a":[{"b":"x"}]} the path grows from "a" to "a[0]" to "a[0].b"; the
                    // null path of the root avoids a leading dot.
                    CheckTexts(property.Value, path is null ? name : $"{path}.{name}");
                }

                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    CheckTexts(item, $"{path}[{index}]");
                    index++;
                }

                break;
            case JsonValueKind.String:
                // Called only for its exception; the text is dropped.
                Text(element, path);
                break;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the caller's throw shows the compiler
    /// that the branch ends.
    /// </summary>
    public AssetException Fail(string? field, string problem) => new(File, field, problem);

    /// <summary>
    /// An explicit null counts as missing. The owner must be an object, and of duplicate names the
    /// last one wins.
    /// </summary>
    public JsonElement Required(JsonElement owner, string name, string path)
    {
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            throw Fail(path, "is missing.");
        }

        return value;
    }

    public int Int(JsonElement owner, string name, string path)
    {
        var value = Required(owner, name, path);
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 and for values outside the int range.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var result))
        {
            throw Fail(path, $"must be a whole number, not {Describe(value)}.");
        }

        return result;
    }

    public float Float(JsonElement owner, string name, string path, float min, float max)
    {
        var value = Required(owner, name, path);
        // Both bounds are allowed values. A number too large for a float, such as 1e40, becomes
        // infinity and fails against a finite max.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var result) || result < min || result > max)
        {
            throw Fail(path, $"must be a number from {min} to {max}, not {Describe(value)}.");
        }

        return result;
    }

    public string String(JsonElement owner, string name, string path)
    {
        var value = Required(owner, name, path);
        // Without this test a number would reach Text, whose catch would report it as broken
        // Unicode. An empty text passes.
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Fail(path, $"must be a text, not {Describe(value)}.");
        }

        return Text(value, path);
    }

    /// <summary>The text of a JSON string; JSON can escape half of a surrogate pair, which no .NET text can hold.</summary>
    public string Text(JsonElement value, string? path)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Fail(path, $"holds {value.GetRawText()}, which is not valid Unicode (an unpaired surrogate).");
        }
    }

    public JsonElement Array(JsonElement owner, string name, string path)
    {
        var value = Required(owner, name, path);
        // Only the list itself is checked: it may be empty, and the kinds of its items are left to
        // the caller.
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, $"must be a list, not {Describe(value)}.");
        }

        return value;
    }

    public JsonElement Object(JsonElement owner, string name, string path)
    {
        var value = Required(owner, name, path);
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, $"must be an object, not {Describe(value)}.");
        }

        return value;
    }

    /// <summary>
    /// Keeps the quotes of a text, so 5 written as "5" reads: must be a whole number, not the text
    /// "5".
    /// </summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        // The raw form, escapes and all: it always converts, even when the text itself would not.
        JsonValueKind.String => $"the text {value.GetRawText()}",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };
}
