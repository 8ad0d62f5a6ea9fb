namespace Pemu.Client.Scene;

/// <summary>A list of documents: the first use offers them as second-level choices, the choice opens in the browser.</summary>
public sealed class Documentation : Interaction
{
    public DocumentationDoc[] Documents = [];

    public override void Interact(Interactor I)
    {
        if (I.ActiveSubItem == -1)
        {
            foreach (var d in Documents) I.Subs.Add(new InteractionSubItem(d.Name));
            return;
        }
        if (I.ActiveSubItem < Documents.Length) Pemu.Engine.Platform.Shell.OpenUrl(Documents[I.ActiveSubItem].URL);
    }
}
