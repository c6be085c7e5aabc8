namespace Tessera.Services.Core;

/// <summary>The data folder as the kit makes it: readable by its own user only, since it holds the player's session.</summary>
internal static class PrivateFolder
{
    /// <summary>Makes the folder, and any missing parents, when it is missing; an existing folder keeps its mode.</summary>
    public static void Ensure(string folder) => Tessera.Shared.OwnerOnlyFolder.Create(folder);
}
