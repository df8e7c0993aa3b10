using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace App.Tests.Sample;

/// <summary>
/// The sample with changed content, built by the builder the app's build runs: as a package (beside the
/// built-in resources of the built package) or as an update server's set.
/// </summary>
public static class SamplePackage
{
    /// <summary>Builds the edited sample into "package" under <paramref name="folder"/> (bundles and packs) and gives that path.</summary>
    public static string Build(string folder, string contentFile, Func<string, string> edit)
    {
        var package = Path.Combine(folder, "package");
        CopyTree(Path.Combine(SampleApp.BuiltPackage, "Resources"), Path.Combine(package, "Resources"));
        RunBuilder(EditedContent(folder, contentFile, edit), Path.Combine(package, "AssetBundles"), "--packs", Path.Combine(package, "StreamingAssets"));
        return package;
    }

    /// <summary>Builds the edited sample as the set of version <paramref name="version"/> an update server serves, packs included, into <paramref name="served"/>.</summary>
    public static void BuildServerSet(string folder, string contentFile, Func<string, string> edit, int version, string served) =>
        RunBuilder(EditedContent(folder, contentFile, edit), served, "--server", version.ToString(System.Globalization.CultureInfo.InvariantCulture), "--packs", served);

    private static string EditedContent(string folder, string contentFile, Func<string, string> edit)
    {
        var content = Path.Combine(folder, "content");
        CopyTree(SampleContent(), content);
        var file = Path.Combine(content, contentFile);
        var before = File.ReadAllText(file);
        var after = edit(before);
        if (after == before) throw new InvalidOperationException($"The edit changed nothing in {contentFile}.");
        File.WriteAllText(file, after);
        return content;
    }

    private static string SampleContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    private static void RunBuilder(string content, string output, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[BuilderDll(), content, output, .. options]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"The bundle builder failed ({process.ExitCode}): {errors.ResultWithin(TimeSpan.FromSeconds(30), "reading its errors")}");
    }

    /// <summary>The builder the app's build made, in the configuration of these tests.</summary>
    private static string BuilderDll([CallerFilePath] string here = "")
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
        var dll = Path.Combine(root, "tools", "BundleBuilder", "bin", testDir.Parent!.Name, testDir.Name, "BundleBuilder.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"The bundle builder is not built (looked for {dll}); build src/App first.");
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
