using ICSharpCode.SharpZipLib.Zip;
using Tilehall.Engine.Log;
using ScriptFolders = Tilehall.Engine.Scripting.ScriptFolders;

/// <summary>
/// Packs files and directory trees into zip archives and unpacks archives into a directory, for the
/// scripts' hot updates. Deflate level 6; with a password, the zip format's traditional encryption
/// (<see cref="ZipArchiveWriter"/>, <see cref="ZipArchiveReader"/>).
/// </summary>
public static partial class ZipUtility
{
    // Every entry carries this time, so packing the same tree twice gives the same entries.
    private static readonly DateTime s_entryTime = new(2017, 12, 1, 0, 0, 0, DateTimeKind.Local);

    // Entries say they were made on Unix, with plain permissions: Info-ZIP translates the names of entries
    // made on DOS from an OEM code page even when they are flagged UTF-8, which mangles non-ASCII names.
    private const int FileAttributes = 0x81A4 << 16;              // regular file, rw-r--r--
    private const int DirectoryAttributes = (0x41ED << 16) | 0x10; // directory, rwxr-xr-x, and the DOS directory bit

    // The archive is written through a buffer of this size: headers are small writes, entry data mostly larger.
    private const int OutputBufferSize = 64 * 1024;

    /// <summary>
    /// Packs every file and directory of <paramref name="_fileOrDirectoryArray"/> at the root of a new archive
    /// <paramref name="_outputPathName"/>. False (and an incomplete archive) when a listed path does not exist
    /// or cannot be packed. Errors creating or finishing the archive itself propagate, and so does a path outside
    /// the folders scripts may use (<see cref="ScriptFolders"/>: sources read, the archive written).
    /// </summary>
    public static bool Zip(string?[]? _fileOrDirectoryArray, string? _outputPathName, string? _password, ZipCallback? _zipCallback)
    {
        if (_fileOrDirectoryArray is null || string.IsNullOrEmpty(_outputPathName))
            return Finished(_zipCallback, false);
        // Every path is checked before anything is written.
        _outputPathName = ScriptFolders.Resolve(_outputPathName, write: true);
        _fileOrDirectoryArray = [.. _fileOrDirectoryArray.Select(p => string.IsNullOrEmpty(p) ? p : ScriptFolders.Resolve(p, write: false))];

        bool result = true;
        using (var output = new FileStream(_outputPathName, FileMode.Create, FileAccess.Write, FileShare.None, OutputBufferSize))
        {
            // On failure the file is closed without a central directory.
            var writer = new ZipArchiveWriter(output, _password);
            foreach (string? path in _fileOrDirectoryArray)
            {
                bool packed = Directory.Exists(path) ? ZipDirectory(path!, "", writer, _zipCallback)
                    : File.Exists(path) && (IsLeftOut(path!) || ZipFile(path!, "", writer, _zipCallback));
                if (!packed)
                {
                    result = false;
                    break;
                }
            }
            if (result)
                writer.Finish();
        }
        return Finished(_zipCallback, result);
    }

    /// <summary><see cref="Zip"/> with the callback form scripts build.</summary>
    public static bool ZipByLua(string?[]? _fileOrDirectoryArray, string? _outputPathName, string? _password, ZipLuaCallback? _zipCallback)
        => Zip(_fileOrDirectoryArray, _outputPathName, _password, _zipCallback);

    private static bool ZipFile(string _filePathName, string _parentRelPath, ZipArchiveWriter _writer, ZipCallback? _zipCallback)
    {
        ZipEntry entry;
        try
        {
            entry = NewEntry(ChildEntryPath(_parentRelPath, Path.GetFileName(_filePathName)), FileAttributes);
            if (_zipCallback is not null && !_zipCallback.OnPreZip(entry))
                return true;

            byte[] buffer;
            using (var input = new FileStream(_filePathName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
            {
                if (input.Length > Array.MaxLength)
                    throw new IOException($"{_filePathName} is {input.Length} bytes long, more than one entry can hold");
                buffer = new byte[input.Length];
                input.ReadExactly(buffer);
            }
            _writer.AddFile(entry, buffer);
        }
        catch (Exception ex)
        {
            EngineLog.Error("[ZipUtility.ZipFile]: " + ex);
            return false;
        }
        _zipCallback?.OnPostZip(entry);
        return true;
    }

    private static bool ZipDirectory(string _path, string _parentRelPath, ZipArchiveWriter _writer, ZipCallback? _zipCallback)
    {
        ZipEntry entry;
        string ownPath = ChildEntryPath(_parentRelPath, Path.GetFileName(Path.TrimEndingDirectorySeparator(_path)));
        string[] subdirectories;
        try
        {
            entry = NewEntry(ownPath + "/", DirectoryAttributes);
            entry.Size = 0;
            if (_zipCallback is not null && !_zipCallback.OnPreZip(entry))
                return true;

            _writer.AddDirectory(entry);

            foreach (string file in Directory.GetFiles(_path))
            {
                EngineLog.Log(Path.GetFullPath(file));
                if (!IsLeftOut(file))
                    ZipFile(file, ownPath, _writer, _zipCallback); // a file that fails is left out; the rest goes on
            }
            subdirectories = Directory.GetDirectories(_path);
        }
        catch (Exception ex)
        {
            EngineLog.Error("[ZipUtility.ZipDirectory]: " + ex);
            return false;
        }

        foreach (string subdirectory in subdirectories)
        {
            // A link back up the tree would be followed for ever; linked directories are not packed.
            if (new DirectoryInfo(subdirectory).LinkTarget is not null)
            {
                EngineLog.Warning("[ZipUtility.ZipDirectory]: not following the directory link " + subdirectory);
                continue;
            }
            if (!ZipDirectory(subdirectory, ownPath, _writer, _zipCallback))
                return false;
        }
        _zipCallback?.OnPostZip(entry);
        return true;
    }

    private static ZipEntry NewEntry(string name, int attributes) => new(name)
    {
        DateTime = s_entryTime,
        HostSystem = (int)HostSystemID.Unix,
        ExternalFileAttributes = attributes,
    };

    private static string ChildEntryPath(string parentRelPath, string name) => parentRelPath.Length == 0 ? name : parentRelPath + "/" + name;

    // Editor and Finder side files never belong in an archive.
    private static bool IsLeftOut(string path) => path.EndsWith(".meta", StringComparison.Ordinal) || path.EndsWith(".DS_Store", StringComparison.Ordinal);

    private static bool Finished(ZipCallback? callback, bool result)
    {
        callback?.OnFinished(result);
        return result;
    }
}
