using LuaBinding;

/// <summary>An item inside a screen: it registers the children tagged for items, apart from the screen's.</summary>
[LuaExport]
public class UIBaseInitItem : UIBaseInit
{
    public override string InitTag => "UIObjectItem";
}
