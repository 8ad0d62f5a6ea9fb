namespace Pemu.Client.Shell;

/// <summary>
/// The locator of the scene object that carries the single-instance services. Callers ask for the object and
/// fetch the component they need from it; no service holds a pointer to another.
/// </summary>
public sealed class DataCore : Behaviour
{
    /// <summary>The object <see cref="GetCore"/> found; shared by the whole process.</summary>
    public static SceneObject? Core;

    /// <summary>When true the object survives the loading of another scene.</summary>
    public bool KeepAlive;

    static DataCore() => StaticResets.Register(() => Core = null);

    /// <summary>The cached service object, else the first active "DataCore", else the main camera's object, else none.</summary>
    public static SceneObject? GetCore()
    {
        if (Core.IsAlive()) return Core;
        var found = SceneObject.Find("DataCore");
        if (found is not null)
        {
            Core = found;
            return found;
        }
        var cam = Camera.Main;
        if (cam is not null)
        {
            Core = cam.SceneObject;
            return Core;
        }
        return null;
    }

    /// <summary>The service component of type T on the service object, or null.</summary>
    public static T? Get<T>() where T : class => GetCore()?.GetComponent<T>();

    /// <summary>The packaged template at "Dravel/Default/" + path (plain concatenation).</summary>
    public static SceneObject? LoadDefaultTemplate(string path) => Resources.Load<SceneObject>("Dravel/Default/" + path);

    /// <summary>The packaged material at "Dravel/Default/" + path (plain concatenation).</summary>
    public static Material? LoadDefaultMaterial(string path) => Resources.Load<Material>("Dravel/Default/" + path);

    protected override void Start()
    {
        if (KeepAlive) DontDestroyOnLoad(SceneObject);
    }
}

/// <summary>Keeps the device screen from sleeping while the application runs.</summary>
public sealed class StayAwake : Behaviour
{
    protected override void Start() => Application.SleepTimeout = Application.NeverSleep;
}
