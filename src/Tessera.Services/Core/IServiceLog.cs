namespace Tessera.Services.Core;

/// <summary>Where the services kit writes its progress and failures. Never receives a token.</summary>
public interface IServiceLog
{
    void Info(string message);

    void Error(string message);
}
