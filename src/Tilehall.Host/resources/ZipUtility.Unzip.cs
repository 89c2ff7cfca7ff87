using Tilehall.Engine.Log;
using ScriptFolders = Tilehall.Engine.Scripting.ScriptFolders;

public static partial class ZipUtility
{
    // Extracted data goes to the files in pieces of this size.
    private const int CopyBufferSize = 64 * 1024;

    private static readonly StringComparison s_pathComparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Unpacks the archive file <paramref name="_filePathName"/> into <paramref name="_outputPath"/>. Every failure,
    /// a damaged archive or a wrong password included, is logged and gives false; a path outside the folders scripts
    /// may use (<see cref="ScriptFolders"/>) raises before anything is read or written.
    /// </summary>
    public static bool UnzipFile(string? _filePathName, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath))
            return Finished(_unzipCallback, false);
        _filePathName = ScriptFolders.Resolve(_filePathName, write: false);
        _outputPath = ScriptFolders.Resolve(_outputPath, write: true);

        bool result;
        try
        {
            using var input = new FileStream(_filePathName, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
            result = Extract(input, _outputPath, _password, _unzipCallback);
        }
        catch (Exception ex)
        {
            EngineLog.Error("[ZipUtility.UnzipFile]: " + ex);
            result = false;
        }
        return Finished(_unzipCallback, result);
    }

    /// <summary>Unpacks an archive held in memory. Errors reading the archive propagate.</summary>
    public static bool UnzipFile(byte[]? _fileBytes, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (_fileBytes is null || string.IsNullOrEmpty(_outputPath))
            return Finished(_unzipCallback, false);
        return UnzipFile(new MemoryStream(_fileBytes, writable: false), _outputPath, _password, _unzipCallback);
    }

    /// <summary>
    /// Unpacks the archive read from <paramref name="_inputStream"/> (closed afterwards) into <paramref name="_outputPath"/>.
    /// False when an entry cannot be written or would land outside the output directory; errors reading
    /// the archive propagate, and so does an output directory outside the folders scripts may write.
    /// </summary>
    public static bool UnzipFile(Stream? _inputStream, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (_inputStream is null || string.IsNullOrEmpty(_outputPath))
            return Finished(_unzipCallback, false);
        _outputPath = ScriptFolders.Resolve(_outputPath, write: true);
        return Finished(_unzipCallback, Extract(_inputStream, _outputPath, _password, _unzipCallback));
    }

    /// <summary><see cref="UnzipFile(string, string, string, UnzipCallback)"/> with the callback form scripts build.</summary>
    public static bool UnzipFileByLua(string? _filePathName, string? _outputPath, string? _password, UnzipLuaCallback? _unzipCallback)
        => UnzipFile(_filePathName, _outputPath, _password, _unzipCallback);

    /// <summary><see cref="UnzipFile(byte[], string, string, UnzipCallback)"/> with the callback form scripts build.</summary>
    public static bool UnzipFileByLua(byte[]? _fileBytes, string? _outputPath, string? _password, UnzipLuaCallback? _unzipCallback)
        => UnzipFile(_fileBytes, _outputPath, _password, _unzipCallback);

    // The entries, without the final report: the public forms report once whatever happens. Errors of
    // the reader (damaged archive, wrong password) propagate; errors writing the output are logged here.
    // Either way the file being written when it happens is deleted: what stays is whole.
    private static bool Extract(Stream inputStream, string outputPath, string? password, UnzipCallback? callback)
    {
        using var reader = new ZipArchiveReader(inputStream, password);
        if (inputStream.CanSeek)
            ZipCentralDirectory.Check(inputStream);
        Directory.CreateDirectory(outputPath);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath));

        byte[] buffer = new byte[CopyBufferSize];
        while (reader.NextEntry() is { } entry)
        {
            if (string.IsNullOrEmpty(entry.Name) || (callback is not null && !callback.OnPreUnzip(entry)))
                continue;

            string target;
            FileStream output;
            try
            {
                target = TargetInside(root, entry.Name);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                // The parent is not created: the archive lists a directory before what it holds.
                output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (Exception ex)
            {
                return WriteFailed(ex);
            }
            bool written = false;
            try
            {
                using (output)
                {
                    int read;
                    while ((read = reader.Read(buffer)) > 0)
                    {
                        try { output.Write(buffer, 0, read); }
                        catch (Exception ex) { return WriteFailed(ex); }
                    }
                }
                written = true;
            }
            finally
            {
                if (!written)
                    DeletePartial(target);
            }
            callback?.OnPostUnzip(entry);
        }
        return true;
    }

    private static void DeletePartial(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) { EngineLog.Error("[ZipUtility.UnzipFile]: could not delete the partly written " + path + ": " + ex.Message); }
    }

    private static bool Finished(UnzipCallback? callback, bool result)
    {
        callback?.OnFinished(result);
        return result;
    }

    private static bool WriteFailed(Exception ex)
    {
        EngineLog.Error("[ZipUtility.UnzipFile]: " + ex);
        return false;
    }

    /// <summary>
    /// Where <paramref name="entryName"/> lands under <paramref name="root"/>; throws when that is not inside it:
    /// a rooted name, a drive letter, ".." segments that climb out, or a path through a link that exists there.
    /// </summary>
    private static string TargetInside(string root, string entryName)
    {
        // Both separators count, as on the machines that write such names.
        string relative = entryName.Replace('\\', '/');
        if (relative.StartsWith('/') || (relative.Length >= 2 && relative[1] == ':' && char.IsAsciiLetter(relative[0])) || Path.IsPathRooted(relative))
            throw new IOException($"entry \"{entryName}\" has an absolute name; refused");

        string target = Path.GetFullPath(Path.Combine(root, relative));
        string landing = Path.TrimEndingDirectorySeparator(target);
        if (landing.Equals(root, s_pathComparison))
            return target;
        string rootWithSeparator = IsSeparator(root[^1]) ? root : root + Path.DirectorySeparatorChar;
        if (!landing.StartsWith(rootWithSeparator, s_pathComparison))
            throw new IOException($"entry \"{entryName}\" would land outside the output directory; refused");

        // A link already inside the output directory (left by an earlier archive or anyone else) would
        // carry the write somewhere else.
        for (int i = rootWithSeparator.Length; i <= landing.Length; i++)
        {
            if (i < landing.Length && !IsSeparator(landing[i]))
                continue;
            string prefix = landing[..i];
            if (new FileInfo(prefix).LinkTarget is not null)
                throw new IOException($"entry \"{entryName}\" goes through the link {prefix}; refused");
        }
        return target;
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
