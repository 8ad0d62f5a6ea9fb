namespace Pemu.Sim.Collab;

/// <summary>A logged-in chat user as the service sees it.</summary>
public sealed record ChatUserInfo(string Name, int UserNumber, int SessionNumber, int GroupId);

/// <summary>A chat group; the root "General" has number 0 and parent -1.</summary>
public sealed record ChatGroupInfo(string Name, int Id, int ParentId);

/// <summary>A chat text the service passed on: to a group, or privately to one user.</summary>
public sealed record ChatMessageRecord(string FromName, int FromUser, string Content, int GroupId, int? ToUser)
{
    public bool Private => ToUser is not null;
}

/// <summary>One request frame as received, with the sender's name once logged in.</summary>
public sealed record ChatRequestRecord(string? UserName, string Text);
