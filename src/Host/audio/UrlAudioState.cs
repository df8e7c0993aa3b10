using LuaBinding;

/// <summary>Where a sound played from a URL is; every state below <see cref="PlayEnd"/> counts as busy.</summary>
[LuaExport]
public enum UrlAudioState
{
    Loading = 0,
    PlayStart = 1,
    PlayEnd = 2,
}
