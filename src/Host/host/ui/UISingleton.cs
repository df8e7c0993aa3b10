/// <summary>A UI base made once per process on a scene object of its own named after the class, kept across scene loads.</summary>
public abstract class UISingleton<T> : UIBaseInit where T : UISingleton<T>
{
    public static bool IsCreate => SingletonSlot<T>.IsCreate;

    public static T Instance
    {
        get
        {
            CreateInstance();
            return SingletonSlot<T>.Created!;
        }
    }

    public static void CreateInstance() => SingletonSlot<T>.Create();

    public static bool CanAddInstance() => SingletonSlot<T>.CanAdd();
}
