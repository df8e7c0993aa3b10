using LuaBinding;

/// <summary>The envelope of a request the scripts send: an id, a type and the data, all text.</summary>
[Serializable]
[LuaExport]
public class RequestDataModel
{
    public string? id;
    public string? t;
    public string? d;
}
