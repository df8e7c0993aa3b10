using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine;
using Halvic.ABSystem;

namespace BundleBuilder;

/// <summary>
/// Builds a content folder into a bundle set: one "&lt;SHA-1 of the lower-cased asset path&gt;.ab" per
/// bundle, the index "dep.all" and "version.all". The same content gives the same bytes: inputs are
/// sorted and nothing depends on the clock or the machine.
/// </summary>
public sealed partial class BundleSetBuilder(string contentDir, string outDir, string moduleKey)
{
    public const string DependFileName = "dep.all";
    public const string VersionFileName = "version.all";

    private readonly string _contentDir = Path.GetFullPath(contentDir);
    private readonly string _outDir = Path.GetFullPath(outDir);

    /// <summary>Lines for the person running the build: two bundles sharing a file name, and the like.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>The index records written, in file order.</summary>
    public List<AssetBundleData> Records { get; } = [];

    /// <summary>
    /// Builds and writes the set. <paramref name="binaryIndex"/> writes "dep.all" as "ABDB";
    /// <paramref name="version"/> replaces the manifest's version (for a server set); the packs are
    /// written into <paramref name="packsDir"/> when it is given. Everything is written into a build
    /// folder beside the output before any file of the earlier set is replaced, so a build that fails or
    /// is killed on the way leaves that set as it was. The files are not flushed to the disk: that guards
    /// only against the machine going down, costs as much again as writing them, and a set cut short that
    /// way shows as damaged bundles (their trailers and the index's hashes) that the next build replaces.
    /// </summary>
    public void Build(bool binaryIndex, int? version, string? packsDir = null)
    {
        if (!Directory.Exists(_contentDir)) throw new BuildException($"The content folder '{_contentDir}' does not exist.");
        if (moduleKey.Length == 0) throw new BuildException("The module key (setting Crypto:DESKey) is empty.");
        if (Path.GetRelativePath(_contentDir, _outDir) is var relative && !relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative))
            throw new BuildException($"The output folder '{_outDir}' lies inside the content folder.");
        var manifest = Manifest.Load(_contentDir);
        var plans = Plan(manifest);
        foreach (var pack in manifest.Packs) PackWriter.FilesOf(_contentDir, pack.Path);

        var staging = StagingFolder.Create(_outDir);
        try
        {
            WriteBundles(plans, KeysOf(plans), staging);
            foreach (var plan in plans) plan.Record.dependencies = [.. plan.Dependencies.Select(d => d.Record.fullName!)];
            RefuseCycles(plans);
            Records.AddRange(plans.Select(p => p.Record));
            WarnSharedShortNames();
            var bundles = plans.Select(p => Path.Combine(staging, p.Record.fullName!)).Order(StringComparer.Ordinal).ToList();
            string[] index = [Path.Combine(staging, DependFileName), Path.Combine(staging, VersionFileName)];
            using (var stream = FileSystem.OpenWrite(index[0]))
            {
                if (binaryIndex) BinaryIndex.Save(stream, Records);
                else new AssetBundleDataWriter().Save(stream, Records);
            }
            FileSystem.WriteAllText(index[1], (version ?? manifest.Version).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var packs = new List<string>();
            if (packsDir is not null)
            {
                FileSystem.CreateDirectory(Path.Combine(staging, "packs"));
                foreach (var pack in manifest.Packs)
                {
                    packs.Add(Path.Combine(staging, "packs", PackWriter.FileNameOf(pack.Path)));
                    using var output = FileSystem.OpenWrite(packs[^1]);
                    PackWriter.Write(_contentDir, pack.Path, output);
                }
            }

            if (packsDir is not null)
            {
                var packsFull = Path.GetFullPath(packsDir);
                FileSystem.CreateDirectory(packsFull);
                foreach (var file in packs) FileSystem.MoveFile(file, Path.Combine(packsFull, Path.GetFileName(file)));
                Directory.Delete(Path.Combine(staging, "packs"));
            }
            if (!FileSystem.DirectoryExists(_outDir))
            {
                // A first build has no set to keep: the build folder becomes the output in one step.
                Directory.Move(staging, _outDir);
                return;
            }
            // The bundles first and the index last: until the index is replaced, it names the bundles it knew.
            foreach (var file in bundles.Concat(index)) FileSystem.MoveFile(file, Path.Combine(_outDir, Path.GetFileName(file)));
            RemoveStaleBundles(plans.Select(p => p.Record.fullName!).ToHashSet(StringComparer.Ordinal));
        }
        finally
        {
            if (StagingFolder.Delete(staging) is { } warning) Warnings.Add(warning);
        }
    }

    // Bundles in the making at once: with the largest bundle's assets, this bounds the memory whatever the content's size.
    private const int MaxBundlesInMaking = 12;

    /// <summary>
    /// Makes and writes the bundles on several cores, each straight to its file with its SHA-1 taken on the
    /// way, so only the bundles in the making are in memory; the atlases, the slowest to make, go first so
    /// that none is left running alone at the end. A failure stops the bundles after it from starting; the
    /// one reported is the first in that order, as a build of one bundle after another would report.
    /// </summary>
    private void WriteBundles(List<BundlePlan> plans, Dictionary<string, BundlePlan> byKey, string folder)
    {
        var order = Enumerable.Range(0, plans.Count).OrderBy(i => plans[i].Atlas is null).ToArray();
        var failures = new List<(int Index, Exception Error)>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, MaxBundlesInMaking) };
        Parallel.For(0, order.Length, options, (k, loop) =>
        {
            var plan = plans[order[k]];
            try
            {
                plan.Record.fullName = HashUtil.Get(plan.Record.debugName!.ToLowerInvariant()) + ".ab";
                plan.Record.hash = WriteBundle(plan, byKey, Path.Combine(folder, plan.Record.fullName));
            }
            catch (Exception e)
            {
                lock (failures) failures.Add((k, e));
                loop.Break();
            }
        });
        if (failures.Count > 0) ExceptionDispatchInfo.Throw(failures.MinBy(f => f.Index).Error);
    }

    /// <summary>
    /// Writes the bundle of <paramref name="plan"/> to <paramref name="path"/>; its SHA-1, as the index records it.
    /// A template's {"asset": name} that names another bundle by one of its keys makes that bundle a dependency;
    /// other names are left to the resolver at run time.
    /// </summary>
    private string WriteBundle(BundlePlan plan, Dictionary<string, BundlePlan> byKey, string path)
    {
        var writer = new BundleArchiveWriter(plan.Record.fullName!);
        var assets = plan.Atlas is { } atlas
            ? [AtlasPacker.Pack(_contentDir, atlas.Path, plan.Assets, atlas.Pivot[0], atlas.Pivot[1])]
            : plan.Assets.Select(a => ContentAsset.Load(_contentDir, a, moduleKey)).ToList();
        foreach (var asset in assets)
            writer.AddKept(asset.Path, asset.Kind, asset.Payload, asset.Metadata);
        using var file = new HashingStream(FileSystem.OpenWrite(path), HashAlgorithmName.SHA1);
        writer.WriteTo(file);
        foreach (var name in assets.SelectMany(a => a.AssetNames))
            if (byKey.TryGetValue(name.ToLowerInvariant(), out var target) && target != plan && !plan.Dependencies.Contains(target))
                plan.Dependencies.Add(target);
        return HashUtil.ToHexString(file.Hash());
    }

    /// <summary>
    /// A bundle to write. An atlas bundle's <see cref="Assets"/> are the images packed into its one asset.
    /// Its file name is given as it is written, and <see cref="Dependencies"/> are those the manifest names
    /// followed by those its templates add.
    /// </summary>
    private sealed record BundlePlan(AssetBundleData Record, List<string> Assets, List<string> DependencyPaths, string MainSource, Manifest.AtlasRule? Atlas = null)
    {
        public List<BundlePlan> Dependencies { get; } = [];
    }

    private List<BundlePlan> Plan(Manifest manifest)
    {
        var plans = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        var owner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        void Add(List<string> assets, AssetBundleExportType kind, List<string> dependencies, Manifest.AtlasRule? atlas = null)
        {
            if (assets.Count == 0) throw new BuildException("A bundle of the manifest lists no assets.");
            var main = atlas is null ? assets[0] : atlas.Path + AtlasPacker.Extension;
            foreach (var asset in assets)
            {
                ContentPaths.Check(asset, "asset path");
                if (!File.Exists(ContentPaths.Full(_contentDir, asset))) throw new BuildException($"The asset '{asset}' is not in the content folder.");
                if (owner.TryGetValue(asset, out var other)) throw new BuildException($"The asset '{asset}' is listed twice (in the bundle of '{other}' and in the bundle of '{main}').");
                owner[asset] = main;
            }
            if (plans.ContainsKey(main)) throw new BuildException($"Two bundles of the manifest are named by '{main}'.");
            var debugName = ContentAsset.BundlePathOf(main);
            var record = new AssetBundleData
            {
                debugName = debugName,
                shortName = debugName[(debugName.LastIndexOf('/') + 1)..].ToLowerInvariant(),
                compositeType = kind,
            };
            plans[main] = new BundlePlan(record, assets, dependencies, main, atlas);
        }

        // Packs and atlases first, so that a folder rule over the same files leaves them to those.
        foreach (var rule in manifest.Packs)
        {
            ContentPaths.Check(rule.Path, "pack folder path");
            if (manifest.Packs.Count(p => PackWriter.FileNameOf(p.Path) == PackWriter.FileNameOf(rule.Path)) > 1)
                throw new BuildException($"Two packs would be written as '{PackWriter.FileNameOf(rule.Path)}'.");
            foreach (var file in ContentPaths.FilesUnder(_contentDir, rule.Path)) owner.TryAdd(file, PackWriter.FileNameOf(rule.Path));
        }
        foreach (var rule in manifest.Atlases)
        {
            ContentPaths.Check(rule.Path, "atlas folder path");
            if (rule.Pivot.Length != 2) throw new BuildException($"The pivot of the atlas '{rule.Path}' must be two numbers, [x, y].");
            var images = AtlasPacker.ImagesOf(_contentDir, rule.Path);
            if (images.Count == 0) throw new BuildException($"The atlas folder '{rule.Path}' holds no PNG or JPG image.");
            Add(images, AssetBundleExportType.Asset, [], rule);
        }
        foreach (var rule in manifest.Bundles) Add([.. rule.Assets], rule.Kind, rule.Dependencies);
        foreach (var folder in manifest.Folders)
        {
            ContentPaths.Check(folder.Path, "folder path");
            foreach (var file in ContentPaths.FilesUnder(_contentDir, folder.Path))
                if (!owner.ContainsKey(file)) Add([file], folder.Kind, []);
        }
        if (owner.ContainsKey(Manifest.FileName)) throw new BuildException($"The manifest '{Manifest.FileName}' cannot be an asset.");

        // The dependencies the manifest names; those the templates add come once the templates are read, as their bundles are written.
        foreach (var plan in plans.Values)
            foreach (var path in plan.DependencyPaths)
            {
                if (!plans.TryGetValue(path, out var target))
                    throw new BuildException($"The bundle of '{plan.MainSource}' depends on '{path}', which is not the main asset of any bundle.");
                if (target == plan) throw new BuildException($"The bundle of '{plan.MainSource}' depends on itself.");
                if (!plan.Dependencies.Contains(target)) plan.Dependencies.Add(target);
            }
        return plans.Values.OrderBy(p => p.Record.debugName, StringComparer.Ordinal).ToList();
    }

    /// <summary>The keys the index will have: every lower-cased '/'-tail of a bundle's path, the first bundle in index order keeping a shared one.</summary>
    private static Dictionary<string, BundlePlan> KeysOf(List<BundlePlan> plans)
    {
        var byKey = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        foreach (var plan in plans)
            foreach (var key in Tails(plan.Record.debugName!.ToLowerInvariant())) byKey.TryAdd(key, plan);
        return byKey;
    }

    private static IEnumerable<string> Tails(string path)
    {
        for (var tail = path; tail.Length > 0; tail = tail.IndexOf('/') is var slash and >= 0 ? tail[(slash + 1)..] : "")
            yield return tail;
    }

    /// <summary>The loaders wait for their dependencies, so a cycle would never finish loading.</summary>
    private static void RefuseCycles(List<BundlePlan> plans)
    {
        var byName = plans.ToDictionary(p => p.Record.fullName!);
        var state = new Dictionary<string, int>();
        foreach (var start in plans)
        {
            if (state.ContainsKey(start.Record.fullName!)) continue;
            var path = new List<BundlePlan>();
            var stack = new Stack<(BundlePlan Plan, int Next)>();
            stack.Push((start, 0));
            state[start.Record.fullName!] = 1;
            path.Add(start);
            while (stack.TryPop(out var top))
            {
                var deps = top.Plan.Record.dependencies!;
                if (top.Next == deps.Length)
                {
                    state[top.Plan.Record.fullName!] = 2;
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                stack.Push((top.Plan, top.Next + 1));
                var dep = byName[deps[top.Next]];
                switch (state.GetValueOrDefault(dep.Record.fullName!))
                {
                    case 1:
                        var cycle = path.SkipWhile(p => p != dep).Append(dep).Select(p => p.MainSource);
                        throw new BuildException($"The bundles depend on each other in a cycle: {string.Join(" -> ", cycle)}.");
                    case 0:
                        state[dep.Record.fullName!] = 1;
                        path.Add(dep);
                        stack.Push((dep, 0));
                        break;
                }
            }
        }
    }

    private void WarnSharedShortNames()
    {
        foreach (var group in Records.GroupBy(r => r.shortName).Where(g => g.Count() > 1))
            Warnings.Add($"The bundles of {string.Join(", ", group.Select(r => $"'{r.debugName}'"))} share the file name '{group.Key}': a lookup by that name finds '{group.First().debugName}'.");
    }

    /// <summary>Removes the bundles of an earlier build that the set no longer has; other files are left alone.</summary>
    private void RemoveStaleBundles(HashSet<string> kept)
    {
        foreach (var stale in FileSystem.EnumerateFiles(_outDir, "*.ab"))
            if (BundleFileName().IsMatch(Path.GetFileName(stale)) && !kept.Contains(Path.GetFileName(stale))) FileSystem.DeleteFile(stale);
    }

    [GeneratedRegex("^[0-9a-f]{40}\\.ab$")]
    private static partial Regex BundleFileName();
}
