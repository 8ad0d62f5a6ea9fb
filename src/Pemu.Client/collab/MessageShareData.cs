using Pemu.Engine.Ui;

namespace Pemu.Client.Collab;

/// <summary>
/// The chat row of a received share offer: accepting applies it through its handler; a right click while the
/// pointer is over the row removes it from the chat.
/// </summary>
public sealed class MessageShareData : Behaviour, IPointerEnterHandler, IPointerExitHandler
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

    protected override void Update()
    {
        if (!mouseOver || !Input.GetMouseButtonDown(1)) return;
        if (TextChatUI.IsAlive())
        {
            TextChatUI!.RemoveChatObject(SceneObject);
            TextChatUI.UpdateChatObjects();
        }
        Destroy(SceneObject);
    }

    public void OnMouseEnterUI() => mouseOver = true;
    public void OnMouseExitUI() => mouseOver = false;
    public void OnPointerEnter(PointerEventData e) => OnMouseEnterUI();
    public void OnPointerExit(PointerEventData e) => OnMouseExitUI();

    public void RemoveThis() => Destroy(SceneObject);
}
