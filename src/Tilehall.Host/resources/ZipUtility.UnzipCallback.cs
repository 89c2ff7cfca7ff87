using ICSharpCode.SharpZipLib.Zip;

public static partial class ZipUtility
{
    /// <summary>Told about every entry <see cref="UnzipFile(Stream, string, string, UnzipCallback)"/> extracts and about the end of the operation.</summary>
    public abstract class UnzipCallback
    {
        /// <summary>Called before <paramref name="_entry"/> is extracted; false skips it.</summary>
        public virtual bool OnPreUnzip(ZipEntry _entry) => true;

        /// <summary>Called after a file entry has been written out.</summary>
        public virtual void OnPostUnzip(ZipEntry _entry) { }

        /// <summary>Called exactly once, when the operation ends with a result.</summary>
        public virtual void OnFinished(bool _result) { }
    }

    /// <summary>The form scripts use: each step calls the script's function when one is set.</summary>
    public class UnzipLuaCallback : UnzipCallback
    {
        public delegate bool BOOL_ZipEntryDelegate(ZipEntry _entry);
        public delegate void VOID_ZipEntryDelegate(ZipEntry _entry);
        public delegate void VOID_BoolDelegate(bool _result);

        public BOOL_ZipEntryDelegate? OnPreUnzipCB;
        public VOID_ZipEntryDelegate? OnPostUnzipCB;
        public VOID_BoolDelegate? OnFinishedCB;

        public override bool OnPreUnzip(ZipEntry _entry) => OnPreUnzipCB is null || OnPreUnzipCB(_entry);

        public override void OnPostUnzip(ZipEntry _entry) => OnPostUnzipCB?.Invoke(_entry);

        public override void OnFinished(bool _result) => OnFinishedCB?.Invoke(_result);
    }
}
