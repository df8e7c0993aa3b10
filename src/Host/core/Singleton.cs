/// <summary>A process-wide plain object made on first use; unlike the component singletons it can be released and made anew.</summary>
public class Singleton<T> where T : new()
{
    private static T? sInstance;

    public static bool IsCreate { get; private set; }

    public static T Instance
    {
        get
        {
            if (!IsCreate) CreateInstance();
            return sInstance!;
        }
    }

    public static void CreateInstance()
    {
        if (IsCreate) return;
        IsCreate = true;
        sInstance = new T();
    }

    /// <summary>Forgets the object; the next <see cref="Instance"/> makes a new one. Nothing is disposed.</summary>
    public static void ReleaseInstance()
    {
        sInstance = default;
        IsCreate = false;
    }
}
