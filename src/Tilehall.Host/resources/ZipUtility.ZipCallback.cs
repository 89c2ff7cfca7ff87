using ICSharpCode.SharpZipLib.Zip;

public static partial class ZipUtility
{
    /// <summary>Told about every entry <see cref="Zip"/> writes and about the end of the operation.</summary>
    public abstract class ZipCallback
    {
        /// <summary>Called before <paramref name="_entry"/> is written; false leaves it out (for a directory, with everything under it).</summary>
        public virtual bool OnPreZip(ZipEntry _entry) => true;

        /// <summary>Called after <paramref name="_entry"/> has been written.</summary>
        public virtual void OnPostZip(ZipEntry _entry) { }

        /// <summary>Called exactly once, when the operation ends.</summary>
        public virtual void OnFinished(bool _result) { }
    }

    /// <summary>The form scripts use: each step calls the script's function when one is set.</summary>
    public class ZipLuaCallback : ZipCallback
    {
        public delegate bool BOOL_ZipEntryDelegate(ZipEntry _entry);
        public delegate void VOID_ZipEntryDelegate(ZipEntry _entry);
        public delegate void VOID_BoolDelegate(bool _result);

        public BOOL_ZipEntryDelegate? OnPreZipCB;
        public VOID_ZipEntryDelegate? OnPostZipCB;
        public VOID_BoolDelegate? OnFinishedCB;

        public override bool OnPreZip(ZipEntry _entry) => OnPreZipCB is null || OnPreZipCB(_entry);

        public override void OnPostZip(ZipEntry _entry) => OnPostZipCB?.Invoke(_entry);

        public override void OnFinished(bool _result) => OnFinishedCB?.Invoke(_result);
    }
}
