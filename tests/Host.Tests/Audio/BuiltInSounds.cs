using Engine;

namespace Host.Tests.Audio;

/// <summary>Puts WAV clips among the package's built-in resources, where the sound lookup looks first.</summary>
public static class BuiltInSounds
{
    public static AudioClip Add(string path, float seconds)
    {
        var file = Path.Combine(AppFolders.PackagePath, Resources.FolderName, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, AudioFixture.Clip(Path.GetFileName(path), seconds).EncodeToWAV());
        // A clip of this path from an earlier test may still be cached.
        Resources.UnloadAsset(Resources.Load<AudioClip>(path));
        return Resources.Load<AudioClip>(path) ?? throw new InvalidOperationException($"The built-in resources do not load the clip {path}.");
    }
}
