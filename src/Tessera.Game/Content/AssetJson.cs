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
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(file, null, $"the file cannot be read ({failure.Message}).", failure);
        }

        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text, s_options);
            root = document.RootElement.Clone();
        }
        catch (JsonException failure)
        {
            throw new AssetException(file, null, $"the file is not valid JSON ({failure.Message}).", failure);
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new AssetException(file, null, "the file must hold one JSON object.");
        }

        return new AssetJson(file, root);
    }

    public AssetException Fail(string field, string problem) => new(File, field, problem);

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
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var result))
        {
            throw Fail(path, $"must be a whole number, not {Describe(value)}.");
        }

        return result;
    }

    public float Float(JsonElement owner, string name, string path, float min, float max)
    {
        var value = Required(owner, name, path);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var result) || result < min || result > max)
        {
            throw Fail(path, $"must be a number from {min} to {max}, not {Describe(value)}.");
        }

        return result;
    }

    public string String(JsonElement owner, string name, string path)
    {
        var value = Required(owner, name, path);
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Fail(path, $"must be a text, not {Describe(value)}.");
        }

        return value.GetString()!;
    }

    public JsonElement Array(JsonElement owner, string name, string path)
    {
        var value = Required(owner, name, path);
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

    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };
}
