using System.Globalization;
using System.Text;

namespace Pemu.Client.Collab;

/// <summary>
/// Captures the screen without the user interface, uploads the picture to the asset server and offers the stored
/// picture to the current group (or chat partner) as a link share.
/// </summary>
public sealed class SendScreen : Behaviour
{
    public static SendScreen? Instance;

    /// <summary>Hidden during the capture.</summary>
    public List<SceneObject?> UIObjects = new();
    /// <summary>Target of the upload: the asset server's address + "/share/attachfile", without scheme.</summary>
    public string UploadLocation = "";
    /// <summary>Upload after capturing; once set it stays set.</summary>
    public bool Upload;
    /// <summary>Take a second capture with the interface shown.</summary>
    public bool UploadWithUI;
    public string NoUI = "NoUI.png";
    public string WithUI = "WithUI.png";
    /// <summary>Time left until the interface returns and the upload starts, seconds.</summary>
    public float Delay;
    public float MaxDelay = 0.2f;
    /// <summary>Time-out of the upload, seconds; the frame waits for it.</summary>
    public float UploadTimeout = 15f;

    static SendScreen() => StaticResets.Register(() => Instance = null);

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The capture's file name for a local time: year-month-day_hour-minute-second without leading zeros.</summary>
    public static string FileName(DateTime t, string suffix)
        => string.Create(CultureInfo.InvariantCulture, $"{t.Year}-{t.Month}-{t.Day}_{t.Hour}-{t.Minute}-{t.Second}{suffix}");

    /// <summary>Starts a capture; a null <paramref name="UploadPath"/> keeps the upload target as it is.</summary>
    public static void TakeScreenShot(string? UploadPath, bool IncludeUI)
    {
        if (!Instance.IsAlive())
        {
            Log.Warning("No screenshot taken: the screenshot service is not in the scene.");
            return;
        }
        Instance!.Take(UploadPath, IncludeUI);
    }

    private readonly List<SceneObject> m_Hidden = new();

    private void Take(string? uploadPath, bool includeUI)
    {
        // Only what was showing comes back afterwards: a closed panel in the list stays closed.
        foreach (var o in UIObjects)
            if (o.IsAlive() && o!.ActiveSelf && !m_Hidden.Contains(o))
            {
                o.SetActive(false);
                m_Hidden.Add(o);
            }
        SetHubImages(false);
        UploadWithUI = includeUI;
        if (uploadPath is not null)
        {
            UploadLocation = uploadPath;
            Upload = true;
        }
        NoUI = FileName(DateTime.Now, "_NoUI.jpg");
        Log.Info("Saving files to: " + NoUI);
        ScreenCapture.CaptureScreenshot(Path.Combine(Application.PersistentDataPath, NoUI));
        Delay = MaxDelay;
    }

    private static void SetHubImages(bool enabled)
    {
        var hub = CollabConnection.Instance;
        if (!hub.IsAlive()) return;
        if (hub!.CollabButtonImage.IsAlive()) hub.CollabButtonImage!.Enabled = enabled;
        if (hub.ScreenShotImage.IsAlive()) hub.ScreenShotImage!.Enabled = enabled;
    }

    protected override void Update()
    {
        if (Delay <= 0) return;
        Delay -= Time.DeltaTime;
        if (Delay > 0) return;
        foreach (var o in m_Hidden)
            if (o.IsAlive()) o.SetActive(true);
        m_Hidden.Clear();
        WithUI = FileName(DateTime.Now, ".jpg");
        Log.Info("Device Name: " + Environment.MachineName);
        if (UploadWithUI) ScreenCapture.CaptureScreenshot(Path.Combine(Application.PersistentDataPath, WithUI));
        if (Upload)
        {
            try
            {
                var link = UploadFilesToRemoteUrl(UploadLocation, new Dictionary<string, string> { ["upload"] = Path.Combine(Application.PersistentDataPath, NoUI) }, null);
                if (link.Length > 0)
                {
                    Log.Info("Sending to " + link);
                    CollabConnection.Instance?.SendTextMessageToGroup("SHARE^URL^http://" + link, CollabConnection.Instance.ChannelID);
                }
            }
            catch (Exception ex)
            {
                Log.Error("Error Sending screenshot: " + ex.Message);
            }
        }
        SetHubImages(true);
    }

    /// <summary>The multipart body: form fields first, then each file as image/jpeg, closed without a final line break.</summary>
    public static byte[] BuildBody(string boundary, IEnumerable<KeyValuePair<string, string>> files, IEnumerable<KeyValuePair<string, string>>? formFields)
    {
        using var body = new MemoryStream();
        void Write(byte[] b) => body.Write(b, 0, b.Length);
        if (formFields is not null)
            foreach (var (name, value) in formFields)
                Write(Encoding.UTF8.GetBytes("\r\n--" + boundary + "\r\nContent-Disposition: form-data; name=\"" + name + "\";\r\n\r\n" + value));
        foreach (var (field, path) in files)
        {
            Write(Encoding.ASCII.GetBytes("\r\n--" + boundary + "\r\n"));
            Write(Encoding.UTF8.GetBytes("Content-Disposition: form-data; name=\"" + field + "\"; filename=\"" + path + "\"\r\nContent-Type: image/jpeg\r\n\r\n"));
            using var file = File.OpenRead(path);
            var block = new byte[1024];
            int n;
            while ((n = file.Read(block, 0, block.Length)) > 0) body.Write(block, 0, n);
        }
        Write(Encoding.ASCII.GetBytes("\r\n--" + boundary + "--"));
        return body.ToArray();
    }

    /// <summary>
    /// Uploads the files to "http://" + <paramref name="url"/> and waits for the reply: the link text (the asset
    /// server's address up to its first "/" and the stored path), or "" on any failure.
    /// </summary>
    public static string UploadFilesToRemoteUrl(string url, IDictionary<string, string> files, IDictionary<string, string>? formFields)
    {
        try
        {
            string boundary = "----------------------------" + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
            var body = BuildBody(boundary, files, formFields);
            float timeout = Instance.IsAlive() ? Instance!.UploadTimeout : WebRequest.DefaultTimeoutSeconds;
            var request = WebRequest.PostBody("http://" + url, body, "multipart/form-data; boundary=" + boundary, timeout);
            if (!request.WaitBlocking(TimeSpan.FromSeconds(timeout + 1))) throw new TimeoutException("no reply within " + Inv.F(timeout) + " s");
            if (request.Error is not null) throw new InvalidOperationException(request.Error);
            var reply = request.Text;
            if (reply.Length == 0) return "";
            string server = CollabConnection.Instance?.PEMUServer ?? url;
            int slash = server.IndexOf('/');
            var link = (slash >= 0 ? server[..slash] : server) + reply;
            Log.Info("Response Stream: " + link);
            return link;
        }
        catch (Exception ex)
        {
            Log.Error("Unable to upload to server: " + ex.Message + " / " + ex.StackTrace);
            return "";
        }
    }
}
