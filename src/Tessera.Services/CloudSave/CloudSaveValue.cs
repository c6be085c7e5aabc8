using System.Text.Json;
using Tessera.Services.Core;

namespace Tessera.Services.CloudSave;

/// <summary>A stored value, kept as JSON and read back as the type the caller asks for.</summary>
public sealed class CloudSaveValue
{
    internal CloudSaveValue(string json)
    {
        Json = json;
    }

    public string Json { get; }

    public T? GetAs<T>()
    {
        try
        {
            return JsonSerializer.Deserialize<T>(Json);
        }
        catch (JsonException e)
        {
            throw new CloudSaveException(ServiceErrorCode.InvalidArgument, $"The stored value cannot be read as {typeof(T).Name}.", e);
        }
    }

    public override string ToString() => Json;
}
