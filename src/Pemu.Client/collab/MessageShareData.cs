namespace Pemu.Client.Collab;

/// <summary>The chat row of a received share offer: accepting applies it through its handler.</summary>
public sealed class MessageShareData : Behaviour
{
    public CollabConnection.ShareQueueItem? ShareData;
    public CollabConnection? CollabUI;
    public TextChatSession? TextChatUI;
    public bool mouseOver;
    public bool CloseOnAccept;

    /// <summary>The row's accept control; the row stays in the chat.</summary>
    public void AcceptShare()
    {
        if (ShareData?.Handler is not { } handler) return;
        handler.HandleShare(ShareData.Payload);
        if (CloseOnAccept && TextChatUI.IsAlive()) TextChatUI!.SceneObject.SetActive(false);
    }

    public void RemoveThis() => Destroy(SceneObject);
}
