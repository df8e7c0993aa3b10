namespace Engine;

/// <summary>
/// The primitive file operations everything in the program goes through, so tests can swap in
/// one that fails (the test kit's FaultyFileSystem). Helpers built on these live on <see cref="FileSystem"/>.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    long FileLength(string path);

    /// <summary>A seekable stream over the file (readers use its length).</summary>
    Stream OpenRead(string path);

    /// <summary>Creates or truncates the file.</summary>
    Stream OpenWrite(string path);

    /// <summary>Opens the file for appending, creating it when missing.</summary>
    Stream OpenAppend(string path);

    /// <summary>Deletes the file; a missing file is not an error.</summary>
    void DeleteFile(string path);

    /// <summary>Moves a file, replacing the destination when it exists.</summary>
    void MoveFile(string source, string destination);

    /// <summary>Creates the folder and its parents; an existing folder is not an error.</summary>
    void CreateDirectory(string path);

    /// <summary>The files directly inside the folder (not its sub-folders) whose names match the pattern, in ordinal order.</summary>
    IReadOnlyList<string> EnumerateFiles(string directory, string searchPattern);
}
