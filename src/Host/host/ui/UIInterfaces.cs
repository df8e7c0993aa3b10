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

/// <summary>Marks a screen class that opens as a state.</summary>
public interface IUIState;

/// <summary>Marks a screen class that opens as a popup.</summary>
public interface IUIPopup;

/// <summary>A screen refreshed with the opening's data every time it is shown.</summary>
public interface IUIRefresh
{
    void Refresh(object?[] data);
}

/// <summary>Asked when the screen is removed: true keeps it hidden in the pool.</summary>
public interface IUIUnDestroy
{
    bool UnDestroy();
}
