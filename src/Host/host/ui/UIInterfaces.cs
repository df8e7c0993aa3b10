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
