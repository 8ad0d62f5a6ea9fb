namespace Pemu.Engine.Ui;

/// <summary>A selectable that runs <see cref="OnClick"/> when pressed and released over it with the left button.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Persistent bindings (copied with templates) and run-time listeners; each runs in its own guard.</summary>
    public UiEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
