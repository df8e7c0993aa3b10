using Engine;
using LuaBinding;

namespace App;

/// <summary>
/// What the host does not yet wire for itself and the sample needs: the list type of a speech result's
/// words (read through its "ToArray"). It goes once the binding hands lists to scripts as tables.
/// </summary>
internal static class HostWiring
{
    public static void Install()
    {
        LuaExports.Register(typeof(List<Skegn.WordModel>));
    }
}
