namespace Pemu.Client.Shell;

/// <summary>On the mobile platform, disables the listed components of its object (names compared with blanks removed).</summary>
public sealed class DisableForMobile : Behaviour
{
    public string[] Behaviours = [];

    protected override void Start()
    {
        if (!Application.IsMobilePlatform) return;
        foreach (var b in GetComponents<Behaviour>())
        {
            string name = b.GetType().Name;
            foreach (var entry in Behaviours)
                if (entry.Replace(" ", "") == name) { b.Enabled = false; break; }
        }
    }
}

/// <summary>Removes its object and everything below it on the mobile platform.</summary>
public sealed class NotOnMobile : Behaviour
{
    protected override void Start()
    {
        if (Application.IsMobilePlatform) DestroyAllChildren(SceneObject);
    }

    /// <summary>Destroys the children before their parent, recursively.</summary>
    public static void DestroyAllChildren(SceneObject o)
    {
        foreach (var c in o.Transform.Children.ToArray()) DestroyAllChildren(c.SceneObject);
        Destroy(o);
    }
}

/// <summary>Marks objects meant for the mobile platform only; does nothing by itself.</summary>
public sealed class OnlyOnMobile : Behaviour
{
    public static void DestroyAllChildren(SceneObject o) => NotOnMobile.DestroyAllChildren(o);
}

/// <summary>Holds references for another platform's needs; does nothing here.</summary>
public sealed class IOSCompatibility : Behaviour
{
    public Behaviour? AR;
    public Behaviour? Collab;
}

/// <summary>One desktop/mobile material pair.</summary>
[Serializable]
public sealed class SwapMat
{
    public Material? Desktop;
    public Material? Mobile;
}

/// <summary>On the mobile platform, swaps desktop materials for their mobile twins through its object's tree.</summary>
public sealed class MobileMaterial : Behaviour
{
    public SwapMat[] Swap = [];

    protected override void Start()
    {
        if (Application.IsMobilePlatform) SwapThrough(SceneObject);
    }

    /// <summary>Replaces matching materials on this object and every descendant, each exactly once.</summary>
    public void SwapThrough(SceneObject o)
    {
        var r = o.GetComponent<Renderer>();
        if (r is not null)
        {
            var mats = r.Materials;
            for (int i = 0; i < mats.Length; i++)
            {
                var name = mats[i]?.Name.Replace(" (Instance)", "") ?? "";
                foreach (var pair in Swap)
                    if (pair.Desktop is not null && pair.Desktop.Name == name) mats[i] = pair.Mobile;
            }
            r.Materials = mats;
        }
        foreach (var c in o.Transform.Children.ToArray()) SwapThrough(c.SceneObject);
    }
}

/// <summary>Destroys its object a set time after being armed.</summary>
public sealed class SelfDestruct : Behaviour
{
    public float Timeout = -1f;
    public float Length = 1f;

    public void SetTimeout(float seconds)
    {
        Length = seconds;
        Timeout = Time.Now;
    }

    protected override void Update()
    {
        if (Timeout < 0) return;
        // A zero length divides to infinity (or NaN at the arming instant): destroy on the first frame after arming.
        float progress = Length <= 0 ? float.PositiveInfinity : (Time.Now - Timeout) / Length;
        if (progress > 1f) Destroy(SceneObject);
    }
}

/// <summary>Shows or hides an option list.</summary>
public sealed class ShowOptions : Behaviour
{
    public SceneObject? OptionList;

    public void ShowOptionList()
    {
        if (OptionList is not null) OptionList.SetActive(!OptionList.ActiveSelf);
    }
}

/// <summary>Records whether the on-screen keyboard was asked for.</summary>
public sealed class OnScreenKeyboard : Behaviour
{
    public bool OSK;
    public void Open() => OSK = true;
    public void Close() => OSK = false;
}

/// <summary>Opens a sub-menu made from a template under a parent.</summary>
public sealed class OpenSubMenu : Behaviour
{
    public SceneObject? SubMenuTemplate;
    public SceneObject? InfoParent;

    public void OpenMenu()
    {
        Log.Info("Attempting To Open Sub Menu!");
        if (SubMenuTemplate is null) return;
        var o = Instantiate(SubMenuTemplate, InfoParent?.Transform);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        o.SetActive(true);
    }
}

/// <summary>Only records a panel's rectangle.</summary>
public sealed class AspectRatioResize : Behaviour
{
    public SceneObject? TargetPanel;
    public RectTransform? RT;

    protected override void Start() => RT = TargetPanel?.RectTransform;
}

/// <summary>Saves pictures where the user's picture viewer finds them: the pictures folder "PEMU AR".</summary>
public static class GallerySaver
{
    public const string ProductName = "PEMU AR";

    /// <summary>The pictures folder for this application (created on demand).</summary>
    public static string GetPicturesFolderPath() => Path.Combine(Paths.PicturesDir, ProductName);

    /// <summary>
    /// Writes the picture as a bare file name inside the pictures folder (".png" appended when missing); a name
    /// that carries a folder or leaves the folder is refused. Returns the path written, or null.
    /// </summary>
    public static string? SavePictureToGallery(byte[] bytes, string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or ".." || fileName.Contains('\\'))
        {
            Log.Error($"Not saving picture: \"{fileName}\" is not a plain file name.");
            return null;
        }
        if (!fileName.EndsWith(".png", StringComparison.Ordinal)) fileName += ".png";
        var folder = GetPicturesFolderPath();
        var path = Path.Combine(folder, fileName);
        Log.Info("Saving to: " + path);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the picture to {path}: {ex.Message}");
            return null;
        }
    }
}
