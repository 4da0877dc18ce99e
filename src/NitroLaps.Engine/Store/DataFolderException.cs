namespace NitroLaps.Engine.Store;

/// <summary>
/// The folder that holds the player's data cannot be used (cannot be created, written, or its settings file
/// cannot be opened). The message names the folder so it can be shown to the player as is.
/// </summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string folder, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Folder = folder;
    }

    /// <summary>Absolute path of the folder that could not be used.</summary>
    public string Folder { get; }
}
