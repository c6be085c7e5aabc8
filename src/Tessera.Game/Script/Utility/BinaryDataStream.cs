using System.Runtime.Serialization;
using Tessera.Engine.App;

namespace Tessera.Game.Utility;

/// <summary>
/// Keeps one object per name in persistent data folder + "/saves/" + name + ".dat", in the binary format
/// [MS-NRBF]. Reading uses a safe decoder that creates only the requested type, never a type the file names.
/// A save goes to a temporary file that replaces the old one only once it is whole, so a failed save leaves
/// the old file as it was. Nothing in the game calls it. Main thread only.
/// </summary>
public static class BinaryDataStream
{
    private static readonly string EXTENSION = ".dat";
    private const string TemporarySuffix = ".tmp";

    public static void Save<T>(T serializedObject, string fileName)
    {
        var path = FilePath(fileName);
        PrivateFiles.CreateFolder(SavesFolder());
        var temporary = path + TemporarySuffix;
        try
        {
            using (var file = PrivateFiles.Open(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                NrbfWriter.Write(file, serializedObject);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (SerializationException failure)
        {
            Log().Info("Save failed. Error: " + failure.Message);
        }
        finally
        {
            // Gone after a successful rename; after a failure this drops the partial copy.
            TryDelete(temporary);
        }
    }

    public static bool Exist(string fileName) => File.Exists(FilePath(fileName));

    public static T? Read<T>(string fileName)
    {
        var path = FilePath(fileName);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
        Log().Info(SavesFolder());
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

    /// <summary>The name's file; a name that would reach outside the store's folder is refused.</summary>
    private static string FilePath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Contains("..", StringComparison.Ordinal) || fileName.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            throw new ArgumentException($"The save name '{fileName}' holds a path separator or \"..\"; a save name is a plain file name.", nameof(fileName));
        }

        return SavesFolder() + fileName + EXTENSION;
    }

    private static string SavesFolder() =>
        (PersistentData.Folder ?? throw new InvalidOperationException("The file store needs the persistent data folder; no engine has started."))
        + "/saves/";

    private static Engine.Diagnostics.Log Log() =>
        PersistentData.Log ?? throw new InvalidOperationException("The file store needs the engine's log; no engine has started.");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is overwritten by the next save.
        }
    }
}
