using LuaBinding;

/// <summary>The envelope of a server answer the scripts read: a status number and an error text.</summary>
[Serializable]
[LuaExport]
public class ResponseDataModel
{
    public int s;
    public string? err;
}
