namespace Pemu.Client.Collab;

/// <summary>The destination a share button stands for.</summary>
public enum IShareType { None = 0, All = 1, User = 2, Asset = 3, Document = 4, URL = 5, Broadcast = 6 }

/// <summary>
/// One kind of share, placed on the hub's object beside <see cref="CollabConnection"/>: the hub finds it by its
/// command word, lists a share button for it and calls it when an offer is accepted.
/// </summary>
public interface IShareHandler
{
    /// <summary>The kind word: the second field of the share text.</summary>
    string ShareCommand { get; }

    /// <summary>Applies an accepted offer, or the user's own share coming back.</summary>
    void HandleShare(string Payload);

    /// <summary>The offer line the receiver sees.</summary>
    string ActionName(string User, string Payload);

    /// <summary>Label of the share button; empty for none.</summary>
    string ShareName();

    /// <summary>What follows "SHARE^" in the outgoing text: the kind, "^" and the payload; empty sends nothing.</summary>
    string GetPayload();

    IShareType GetShareType();

    /// <summary>Hide the chat window once the offer is accepted.</summary>
    bool CloseOnAccept();

    bool RemoveOnAccept();

    /// <summary>
    /// Whether a received payload is one this kind can apply. A share is outside input: one that is refused is
    /// dropped when it arrives and never offered.
    /// </summary>
    bool Accepts(string Payload) => true;
}
