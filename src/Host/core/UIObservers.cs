// What managers outside the UI hear of it (the bundle loader, the Lua manager, the music): here in core so
// that they depend on these and not on the UI manager's folder.

/// <summary>Hears every state switch of the UI manager, in registration order.</summary>
public interface IOnUIChange
{
    void OnBeforeChange(string previous, string next);
    void OnAfterChange(string previous, string next, UIBaseInit? nextUI);
}

/// <summary>Hears the refresh of the screen a state switch shows.</summary>
public interface IOnUIRefresh
{
    void OnBeforeRefresh(string previous, string next, UIBaseInit? nextUI);
    void OnAfterRefresh(string previous, string next, UIBaseInit? nextUI);
}
