/*
 * Checks the command's options, then builds the listed bundles in two passes: the first decodes
 * and collects all assets in memory, the second saves the files, so a decode or reference error
 * leaves the output folder untouched. BuildResolver serves the first pass: the decoder calls back
 * into its Resolve for each name an asset refers to, and that may decode further assets before the
 * outer one is finished. Its cache and its set of running decodes last for the whole build, while
 * the list of missing names starts afresh with each checked asset.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scenes;

namespace Tilehall.Desktop.Cli;

/// <summary>
/// <c>tilehall bundles build [--game DIR] [--out DIR]</c>: builds every bundle that "&lt;game&gt;/Bundles/bundles.json"
/// describes, and the manifest bundle "res", into the folder the host opens packaged bundles from
/// ("&lt;game&gt;!assets/res/", or <c>--out</c>), one file per bundle named by its lower-case name. Every asset is decoded
/// on the way, and names that materials, clips and controllers refer to must be in the asset's bundle or its
/// dependencies. Progress goes to standard error.
/// </summary>
public static class BundlesCommand
{
    public static int Execute(IReadOnlyList<string> args, TextWriter? progress = null)
    {
        if (args.Count < 2 || args[1] != "build") throw new UsageException("'bundles' needs 'build'");
        string? game = null, output = null;
        var reader = new ArgReader(args, 2);
        while (!reader.AtEnd)
        {
            string flag = reader.Take();
            if (flag == "--game") game = reader.TakeValue(flag);
            else if (flag == "--out") output = reader.TakeValue(flag);
            else throw new UsageException($"unknown option '{flag}' for 'bundles build'");
        }
        game = Path.GetFullPath(game ?? RunCommand.DefaultGameDir);
        // The trailing separator is trimmed so that "games/demo/" gives "games/demo!assets/res"
        // beside the game folder, not a "!assets" folder inside it.
        output = Path.GetFullPath(output ?? game.TrimEnd(Path.DirectorySeparatorChar) + "!assets/res");
        progress ??= Console.Error;
        try
        {
            int written = Build(game, output, progress);
            progress.WriteLine($"built {written} bundle(s) into {output}");
            return 0;
        }
        catch (BundleBuildException ex)
        {
            progress.WriteLine("tilehall: bundles: " + ex.Message);
            return 1;
        }
    }

    /// <summary>Builds into <paramref name="output"/>; returns the number of bundle files written, "res" included.</summary>
    internal static int Build(string game, string output, TextWriter progress)
    {
        string listPath = Path.Combine(game, "Bundles", "bundles.json");
        if (!File.Exists(listPath)) throw new BundleBuildException($"no {listPath}");
        var list = BundleList.Read(listPath);

        TypeResolver.RegisterGameAssembly(typeof(LuaComponent).Assembly);
        // The console sink is static, so the finally block puts it back even when the build
        // throws.
        var quiet = EngineLog.Console;
        EngineLog.Console = null;                              // reference problems are reported below, once each
        try
        {
            var resolver = new BuildResolver(list);
            // The extra one is the manifest bundle, which has its own progress step.
            int total = list.Bundles.Count + 1, step = 0;
            var files = new List<(string Path, AssetBundleWriter Writer)>();
            foreach (var bundle in list.Bundles)
            {
                progress.WriteLine($"[{++step}/{total}] {bundle.Name}");
                var writer = new AssetBundleWriter(bundle.Name, bundle.Dependencies);
                foreach (var asset in bundle.Assets)
                {
                    var data = asset.Files.Select(f => new AssetData(Path.GetFileName(f), File.ReadAllBytes(f))).ToArray();
                    // Check throws on the first bad asset, which ends the build before the save
                    // loop is reached.
                    resolver.Check(bundle, asset, data);
                    writer.Add(asset.Name, asset.Kind, data);
                }
                files.Add((Path.Combine(output, bundle.Name), writer));
            }
            progress.WriteLine($"[{++step}/{total}] {AssetBundleManifest.BundleName}");
            files.Add((Path.Combine(output, AssetBundleManifest.BundleName),
                AssetBundleWriter.ForManifest(list.Bundles.Select(b => KeyValuePair.Create(b.Name, b.Dependencies)))));

            // Everything decoded: only now is anything written.
            foreach (var (path, writer) in files)
            {
                // A bundle name may contain folders: "ui/common" needs "ui" to exist under the
                // output folder.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                writer.Save(path);
            }
            return files.Count;
        }
        finally
        {
            EngineLog.Console = quiet;
        }
    }

    /// <summary>Decodes the assets of the build, finding the names they refer to among the sources of the asset's bundle and its dependencies.</summary>
    private sealed class BuildResolver(BundleList list) : IAssetResolver
    {
        /// <summary>
        /// Keyed by bundle and asset, since two bundles may each have an asset of the same name. An
        /// asset first decoded through a reference is not decoded again when its own turn comes.
        /// </summary>
        private readonly Dictionary<(string Bundle, string Asset), Asset> _decoded = new();
        /// <summary>
        /// Names missed while a referenced asset is decoded land here too and count against the
        /// asset under check. That check then fails, so a cached asset carries no unreported misses
        /// into a later one.
        /// </summary>
        private readonly List<string> _missing = new();
        /// <summary>
        /// Assets whose decoding has begun but not ended; this is what stops circular references
        /// from recursing without end.
        /// </summary>
        private readonly HashSet<(string, string)> _decoding = new();
        /// <summary>
        /// The bundle whose names are in scope for Resolve. It changes while an asset of another
        /// bundle is being decoded.
        /// </summary>
        private BundleList.BundleSource? _bundle;

        public void Check(BundleList.BundleSource bundle, BundleList.AssetSource asset, AssetData[] data)
        {
            _bundle = bundle;
            _missing.Clear();
            string where = $"bundle '{bundle.Name}': asset '{asset.Name}'";
            try
            {
                if (!_decoded.ContainsKey((bundle.Name, asset.Name)))
                {
                    _decoding.Add((bundle.Name, asset.Name));
                    try { _decoded[(bundle.Name, asset.Name)] = AssetDecoder.Decode(asset.Kind, asset.Name, data, this); }
                    finally { _decoding.Remove((bundle.Name, asset.Name)); }
                }
            }
            catch (AssetDecodeException ex) { throw new BundleBuildException($"{where} ({Path.GetFileName(asset.Files[0])}) does not decode: {ex.Message}"); }
            if (_missing.Count > 0)
                throw new BundleBuildException($"{where} refers to {string.Join(", ", _missing)}, found neither in the bundle nor in its dependencies");
        }

        public Asset? Resolve(string name, Type assetType)
        {
            // Breadth-first search: the asset's own bundle, then its direct dependencies in listed
            // order, then theirs. The nearest match wins, and the set keeps a dependency reached
            // by two routes from being searched twice.
            var seen = new HashSet<string>();
            var queue = new Queue<string>([_bundle!.Name]);
            while (queue.Count > 0)
            {
                var b = list.Find(queue.Dequeue())!;
                if (!seen.Add(b.Name)) continue;
                if (Find(b, name, assetType) is { } found) return found;
                foreach (var d in b.Dependencies) queue.Enqueue(d);
            }
            // Recorded rather than thrown, so that one error message can list the missing names of
            // an asset together.
            _missing.Add($"{assetType.Name} '{name}'");
            return null;
        }

        private Asset? Find(BundleList.BundleSource bundle, string name, Type assetType)
        {
            // An asset with the exact name comes first. Otherwise the part before the last slash
            // may name a sprite sheet: "ui/icons/sword" looks for the sheet "ui/icons" and its
            // sprite "sword".
            int slash = name.LastIndexOf('/');
            var source = bundle.Assets.FirstOrDefault(a => a.Name == name)
                ?? (slash > 0 ? bundle.Assets.FirstOrDefault(a => a.Name == name[..slash] && a.Kind == AssetKind.SpriteSheet) : null);
            if (source is null) return null;
            if (!_decoded.TryGetValue((bundle.Name, source.Name), out var asset))
            {
                // Also covers longer circles, such as A naming B while B names A. The search then
                // goes on through the dependencies and records the name as missing if nothing else
                // matches.
                if (!_decoding.Add((bundle.Name, source.Name))) return null;     // an asset naming itself
                var data = source.Files.Select(f => new AssetData(Path.GetFileName(f), File.ReadAllBytes(f))).ToArray();
                // References inside the found asset must be looked up from its own bundle, not
                // from the one that asked. The finally block restores the outer scope even when
                // decoding fails.
                var outer = _bundle;
                _bundle = bundle;
                try { _decoded[(bundle.Name, source.Name)] = asset = AssetDecoder.Decode(source.Kind, source.Name, data, this); }
                finally
                {
                    _bundle = outer;
                    _decoding.Remove((bundle.Name, source.Name));
                }
            }
            // The names differ only when a sheet was matched through its prefix. Just the local
            // variable changes, so the cache still holds the whole sheet.
            if (source.Name != name) asset = (asset as SpriteSheet)?.GetSprite(name[(slash + 1)..]);
            // An asset of the wrong type counts as not found, and Resolve goes on to the
            // dependencies.
            return asset is not null && assetType.IsInstanceOfType(asset) ? asset : null;
        }
    }
}
