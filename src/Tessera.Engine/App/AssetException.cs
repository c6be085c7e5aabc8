namespace Tessera.Engine.App;

/// <summary>A missing or malformed asset file; start-up stops with this message, which names the file and the field.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string file, string? field, string problem)
        : base(field is null ? $"Asset '{file}': {problem}" : $"Asset '{file}', field '{field}': {problem}")
    {
        File = file;
        Field = field;
    }

    public AssetException(string file, string? field, string problem, Exception inner)
        : base(field is null ? $"Asset '{file}': {problem}" : $"Asset '{file}', field '{field}': {problem}", inner)
    {
        File = file;
        Field = field;
    }

    public string File { get; }

    public string? Field { get; }
}
