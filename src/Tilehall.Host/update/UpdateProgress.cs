/// <summary>How far a check has got; written by the download, read by the main thread each frame.</summary>
public sealed class UpdateProgress
{
    private long _bytesDone, _bytesTotal, _bytesFetched;
    private int _filesDone, _filesTotal;

    /// <summary>Bytes of the files to fetch that are in staging, resumed parts included.</summary>
    public long BytesDone => Interlocked.Read(ref _bytesDone);
    public long BytesTotal => Interlocked.Read(ref _bytesTotal);
    /// <summary>Bytes that came over the network in this check (less than <see cref="BytesDone"/> after a resume).</summary>
    public long BytesFetched => Interlocked.Read(ref _bytesFetched);
    public int FilesDone => Volatile.Read(ref _filesDone);
    public int FilesTotal => Volatile.Read(ref _filesTotal);

    internal void Plan(int files, long bytes)
    {
        Volatile.Write(ref _filesTotal, files);
        Interlocked.Exchange(ref _bytesTotal, bytes);
    }

    internal void AddDone(long bytes) => Interlocked.Add(ref _bytesDone, bytes);
    internal void AddFetched(long bytes)
    {
        Interlocked.Add(ref _bytesFetched, bytes);
        Interlocked.Add(ref _bytesDone, bytes);
    }
    internal void FileDone() => Interlocked.Increment(ref _filesDone);
}
