namespace Plankwise.Engine.Storage;

/// <summary>Another open store, most likely another copy of the game, holds the data folder's lock.</summary>
public sealed class PrefsFolderInUseException : IOException
{
    public string Folder { get; }

    public PrefsFolderInUseException(string folder)
        : base($"the game is already running on the data folder {folder}; close it first, or give another --data-dir")
    {
        Folder = folder;
    }
}
