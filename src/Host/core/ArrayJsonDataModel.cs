/// <summary>The record JSON arrays pass through: the engine's serializer reads and writes records, not bare arrays.</summary>
[Serializable]
public class ArrayJsonDataModel<T>
{
    public List<T>? list;
}
