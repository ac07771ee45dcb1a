namespace GrooveSquad.Engine.Storage;

/// <summary>Another running instance already holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public string Folder { get; }

    public DataFolderInUseException(string folder, Exception? inner = null)
        : base($"The data folder '{folder}' is in use by another running instance of the game.", inner)
    {
        Folder = folder;
    }
}
