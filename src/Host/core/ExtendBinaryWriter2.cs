using LuaBinding;

/// <summary>
/// One named write per value type, so scripts pick the encoding by name. Each is the writer's own
/// little-endian write: decimals as the three magnitude words then the flags word; texts with a
/// 7-bit variable-length byte count before them.
/// </summary>
[LuaExport]
public static class ExtendBinaryWriter2
{
    public static void Write_Double(this BinaryWriter writer, double value) => writer.Write(value);
    public static void Write_UInt64(this BinaryWriter writer, ulong value) => writer.Write(value);
    public static void Write_UInt32(this BinaryWriter writer, uint value) => writer.Write(value);
    public static void Write_UInt16(this BinaryWriter writer, ushort value) => writer.Write(value);
    public static void Write_Single(this BinaryWriter writer, float value) => writer.Write(value);
    public static void Write_SByte(this BinaryWriter writer, sbyte value) => writer.Write(value);
    public static void Write_Int64(this BinaryWriter writer, long value) => writer.Write(value);
    public static void Write_Int32(this BinaryWriter writer, int value) => writer.Write(value);
    public static void Write_Decimal(this BinaryWriter writer, decimal value) => writer.Write(value);
    public static void Write_Byte(this BinaryWriter writer, byte value) => writer.Write(value);
    public static void Write_Int16(this BinaryWriter writer, short value) => writer.Write(value);
    public static void Write_String(this BinaryWriter writer, string value) => writer.Write(value);
}
