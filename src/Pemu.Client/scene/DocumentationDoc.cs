namespace Pemu.Client.Scene;

/// <summary>One document offered by a <see cref="Documentation"/> interaction.</summary>
[Serializable]
public sealed class DocumentationDoc
{
    public string Name = "";
    public string URL = "";
}
