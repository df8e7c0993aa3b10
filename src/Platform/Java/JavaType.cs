namespace Platform.Java;

/// <summary>The Java types that cross the bridge, as parameters, results and fields.</summary>
public enum JavaType
{
    Void,
    String,
    Boolean,
    Int,
    Long,
    Double,
    ByteArray,
    Object,
}
