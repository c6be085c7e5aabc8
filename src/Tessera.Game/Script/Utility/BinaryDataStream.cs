using System.Runtime.Serialization;
using Tessera.Engine.Hosting;

namespace Tessera.Game.Utility;

/// <summary>
/// Keeps one object per name in persistent data folder + "/saves/" + name + ".dat", in the binary format
/// [MS-NRBF]. Reading uses a safe decoder that creates only the requested type, never a type the file names.
/// Nothing in the game calls it. Main thread only.
/// </summary>
public static class BinaryDataStream
{
    private static readonly string EXTENSION = ".dat";

    public static void Save<T>(T serializedObject, string fileName)
    {
        var folder = SavesFolder();
        Directory.CreateDirectory(folder);
        using var file = new FileStream(folder + fileName + EXTENSION, FileMode.Create, FileAccess.Write);
        try
        {
            NrbfWriter.Write(file, serializedObject);
        }
        catch (SerializationException failure)
        {
            Log().Info("Save failed. Error: " + failure.Message);
        }
    }

    public static bool Exist(string fileName) => File.Exists(SavesFolder() + fileName + EXTENSION);

    public static T? Read<T>(string fileName)
    {
        var folder = SavesFolder();
        using var file = new FileStream(folder + fileName + EXTENSION, FileMode.Open, FileAccess.Read);
        Log().Info(folder);
        try
        {
            return NrbfReader.Read<T>(file);
        }
        catch (SerializationException failure)
        {
            Log().Info("Read failed. Error: " + failure.Message);
            return default;
        }
    }

    private static EngineHost CurrentHost() =>
        EngineHost.Current ?? throw new InvalidOperationException("The file store needs a running engine host.");

    private static string SavesFolder() => CurrentHost().App.DataFolder + "/saves/";

    private static Engine.Diagnostics.Log Log() => CurrentHost().Log;
}
