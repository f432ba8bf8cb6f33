namespace Plankfall.Engine;

/// <summary>
/// The names an application keeps its files under, which the program hands the engine: the data
/// folder's name (<paramref name="FolderName"/> on Windows and macOS, <paramref name="UnixFolderName"/>
/// under the Unix data home, where names are lower case by custom), the store's file name in that
/// folder, and the comment line the player file begins with.
/// </summary>
public sealed record AppFiles(string FolderName, string UnixFolderName, string StoreFileName, string PlayerFileHeader);
