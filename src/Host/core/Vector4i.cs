/// <summary>Four whole numbers.</summary>
public struct Vector4i(int xx, int yy, int zz, int ww)
{
    /// <summary>
    /// Fields stay writable after construction; default(Vector4i) bypasses the constructor, leaving
    /// zeros.
    /// </summary>
    public int x = xx;
    public int y = yy;
    public int z = zz;
    public int w = ww;
}
